using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Configs.RemoteConfig;
using Engine;
using TolvikSdk.Vexaril.Parameters;
using Vendors.AppMetrica;

namespace Scenes;

/// <summary>
/// Compiles the game's own code ahead, on the thread pool, and runs the one-off reflection work of the first build
/// (the remote-config defaults' JSON map). The first build of the main scene runs a few thousand methods for the
/// first time, and compiling them there costs a frame of a tenth of a second or more.
/// </summary>
public static class CodeWarmUp
{
    // Deep enough for a list's Add to reach its Grow; the calls fan out fast below that.
    private const int MAX_CALL_DEPTH = 3;

    private const BindingFlags DECLARED = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Instance | BindingFlags.Static;

    private static readonly OpCode[] _oneByteOpCodes = new OpCode[256];
    private static readonly OpCode[] _twoByteOpCodes = new OpCode[256];

    private static readonly Lazy<Task> _run = new(() => Task.Run(() =>
    {
        CompileAll(typeof(CodeWarmUp).Assembly, typeof(Runtime).Assembly, typeof(ParameterVariant).Assembly, typeof(AppMetrica).Assembly);
        // Serialising builds the serializer's metadata for the type once per process; a throwaway instance does it.
        new RemoteConfigDefaults().GetDefaults();
    }));

    static CodeWarmUp()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is OpCode opCode)
            {
                var value = (ushort)opCode.Value;
                (opCode.Size == 1 ? _oneByteOpCodes : _twoByteOpCodes)[value & 0xFF] = opCode;
            }
        }
    }

    /// <summary>Compiles once per process; later calls return the same task.</summary>
    public static Task Run() => _run.Value;

    /// <summary>
    /// Compiles every non-generic method and constructor of the assemblies and the generic instantiations they call;
    /// returns how many were compiled.
    /// </summary>
    public static int CompileAll(params Assembly[] assemblies)
    {
        var types = assemblies.SelectMany(LoadableTypes).Where(type => !type.ContainsGenericParameters).ToArray();
        var seen = new HashSet<MethodBase>();
        var compiled = 0;
        // A quarter of the cores: the art is painted beside this, and the loading picture must keep its frame rate.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 4) };
        Parallel.ForEach(types, options, type =>
        {
            var count = 0;
            // Compiling a static constructor does not run it; it still runs on first use, on whichever thread that is.
            foreach (var method in type.GetMethods(DECLARED).Concat<MethodBase>(type.GetConstructors(DECLARED)))
            {
                count += Compile(method);
                count += CompileInstantiationsCalledBy(method, seen, depth: 1);
            }

            Interlocked.Add(ref compiled, count);
        });
        return compiled;
    }

    // The generic code our methods call with our own types (a list of vectors, a dictionary keyed by an enum) has no
    // precompiled form in the framework: it is found in the calling IL and compiled here, with what it calls in turn.
    private static int CompileInstantiationsCalledBy(MethodBase method, HashSet<MethodBase> seen, int depth)
    {
        if (depth > MAX_CALL_DEPTH || method.GetMethodBody()?.GetILAsByteArray() is not { } il)
        {
            return 0;
        }

        var count = 0;
        var typeArguments = method.DeclaringType is { IsGenericType: true } type ? type.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        foreach (var token in MethodTokens(il))
        {
            MethodBase? callee;
            try
            {
                callee = method.Module.ResolveMethod(token, typeArguments, methodArguments);
            }
            catch (Exception)
            {
                // A call the warm-up cannot follow is compiled on its first run, as without it.
                continue;
            }

            if (callee is null || callee.ContainsGenericParameters || !IsInstantiation(callee))
            {
                continue;
            }

            lock (seen)
            {
                if (!seen.Add(callee))
                {
                    continue;
                }
            }

            count += Compile(callee, Instantiation(callee));
            count += CompileInstantiationsCalledBy(callee, seen, depth + 1);
        }

        return count;
    }

    private static bool IsInstantiation(MethodBase method) => method.IsGenericMethod || method.DeclaringType is { IsConstructedGenericType: true };

    private static RuntimeTypeHandle[] Instantiation(MethodBase method)
    {
        var typeArguments = method.DeclaringType is { IsConstructedGenericType: true } type ? type.GenericTypeArguments : [];
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : [];
        return typeArguments.Concat(methodArguments).Select(argument => argument.TypeHandle).ToArray();
    }

    // The metadata tokens of the methods an IL body calls, creates or takes the address of.
    private static IEnumerable<int> MethodTokens(byte[] il)
    {
        var position = 0;
        while (position < il.Length)
        {
            OpCode opCode;
            if (il[position] == 0xFE && position + 1 < il.Length)
            {
                opCode = _twoByteOpCodes[il[position + 1]];
                position += 2;
            }
            else
            {
                opCode = _oneByteOpCodes[il[position]];
                position += 1;
            }

            if (opCode.OperandType == OperandType.InlineMethod && position + 4 <= il.Length)
            {
                yield return BitConverter.ToInt32(il, position);
            }

            position += OperandSize(opCode, il, position);
        }
    }

    private static int OperandSize(OpCode opCode, byte[] il, int position) => opCode.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => position + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, position) : il.Length,
        _ => 4,
    };

    private static int Compile(MethodBase method, RuntimeTypeHandle[]? instantiation = null)
    {
        if (method.IsAbstract || method.ContainsGenericParameters
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
        {
            return 0;
        }

        try
        {
            if (instantiation is null)
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            else
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            }

            return 1;
        }
        catch (Exception)
        {
            // Compiled on its first call instead, as without the warm-up.
            return 0;
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
