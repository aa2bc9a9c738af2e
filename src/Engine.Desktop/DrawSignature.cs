using System.Numerics;

namespace Engine.Desktop;

/// <summary>FNV-1a over the words of what a frame draws: the same drawing gives the same value, a change in any word
/// a different one. One instance is reset and reused, so a frame allocates nothing for it.</summary>
internal sealed class DrawSignature
{
    public ulong Value { get; private set; } = 14695981039346656037UL;

    public DrawSignature Reset()
    {
        Value = 14695981039346656037UL;
        return this;
    }

    public DrawSignature Add(int word)
    {
        Value = (Value ^ (uint)word) * 1099511628211UL;
        return this;
    }

    public DrawSignature Add(float word) => Add(BitConverter.SingleToInt32Bits(word));

    public DrawSignature Add(Vector4 v) => Add(v.X).Add(v.Y).Add(v.Z).Add(v.W);

    public DrawSignature Add(Vector3 v) => Add(v.X).Add(v.Y).Add(v.Z);

    public DrawSignature Add(Vector2 v) => Add(v.X).Add(v.Y);

    public DrawSignature Add(Color c) => Add(c.R).Add(c.G).Add(c.B).Add(c.A);

    public DrawSignature Add(in Matrix4x4 m) =>
        Add(m.M11).Add(m.M12).Add(m.M13).Add(m.M14).Add(m.M21).Add(m.M22).Add(m.M23).Add(m.M24)
            .Add(m.M31).Add(m.M32).Add(m.M33).Add(m.M34).Add(m.M41).Add(m.M42).Add(m.M43).Add(m.M44);

    /// <summary>Who an object is (not what it holds), for this process.</summary>
    public DrawSignature AddIdentity(object? o) => Add(o is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o));
}
