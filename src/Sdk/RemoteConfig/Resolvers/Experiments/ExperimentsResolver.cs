/*
 * Walks the experiments in list order, and for each one either reuses the saved variant or draws a
 * new one, then writes that variant's overrides into the shared parameters. A new draw gives way
 * to an experiment earlier in the list that already set one of its keys. Being left out is stored
 * at once, while a new entry is only returned: Vexaril saves it after the service has accepted the
 * report. Resolving therefore has lasting effects, which is why the check of a freshly fetched
 * document builds this resolver but does not run it.
 */
using System.Globalization;
using Engine;
using TolvikSdk.Core;
using TolvikSdk.Vexaril.Parameters;
using TolvikSdk.Vexaril.Utils;

namespace TolvikSdk.Vexaril.Resolvers.Experiments;

/// <summary>
/// Decides which experiments this install takes part in and with which variant, applies their overrides, and returns
/// the experiments entered in this activation. Assignments once reported are reused; a left-out install stays out.
/// </summary>
public sealed class ExperimentsResolver
{
    private readonly List<Experiment> _experiments;
    private readonly Func<float, float, float> _range;
    /// <summary>
    /// Vexaril hands this dictionary to the config before resolution fills it, so it is cleared and
    /// refilled in place; assigning a new one would break that link.
    /// </summary>
    private readonly Dictionary<int, int> _applied = new();

    public ExperimentsResolver(IEnumerable<Experiment> experiments)
        : this(experiments, static (min, max) => SdkContext.Platform.Random.Range(min, max))
    {
    }

    /// <param name="range">A float between the two bounds, both possible.</param>
    internal ExperimentsResolver(IEnumerable<Experiment> experiments, Func<float, float, float> range)
    {
        _experiments = experiments.ToList();
        _range = range;
    }

    public IReadOnlyList<Experiment> Experiments => _experiments;

    /// <summary>Every experiment whose variant the last resolution applied (earlier assignments and new ones).</summary>
    public IReadOnlyDictionary<int, int> AppliedVariants => _applied;

    public Dictionary<int, int> ResolveExperiments(IReadOnlyList<Parameter> parameters)
    {
        // Holds keys for this pass only. Saved assignments add to it but are not checked against
        // it; only new draws are.
        var claimedKeys = new HashSet<string>(StringComparer.Ordinal);
        var entered = new Dictionary<int, int>();
        _applied.Clear();
        foreach (Experiment experiment in _experiments)
        {
            if (VexarilStorage.IsExperimentSkipped(experiment.Id))
            {
                continue;
            }
            ExperimentVariant? variant;
            int savedVariantId = VexarilStorage.GetSavedVariantId(experiment.Id);
            // Zero means that no assignment is saved.
            if (savedVariantId != 0)
            {
                // A saved assignment outlives the conditions of entry: it still applies while
                // results are being collected, and neither the new-users rule nor the fit is asked
                // again.
                if (experiment.Status is not (ExperimentStatus.running or ExperimentStatus.collecting))
                {
                    continue;
                }
                // If the document no longer lists the saved variant, the experiment is passed over
                // without a new draw, and the saved id stays.
                variant = experiment.Variants.FirstOrDefault(v => v.Id == savedVariantId);
                if (variant is null)
                {
                    continue;
                }
            }
            else
            {
                if (experiment.Status != ExperimentStatus.running
                    || (experiment.IsNewUsersOnly && !VexarilStorage.IsFirstLaunch)
                    || !experiment.IsFit(Tolvik.DeviceProps, Tolvik.UserProps))
                {
                    continue;
                }
                if (!CanDraw(experiment))
                {
                    continue;
                }
                // The variant is drawn before participation is decided, so that a key conflict can
                // end the attempt before a skip could be stored.
                variant = ChooseVariant(experiment);
                if (variant.Parameters.Any(p => claimedKeys.Contains(p.Key)))
                {
                    // Not recorded: the experiment is considered afresh at the next activation.
                    continue;
                }
                // A percentage of 25 gives the threshold 0.25: a draw of 0.1 enters, 0.25 does
                // not. At 0 nobody enters, because the comparison is strict.
                if (_range(0f, 1f) < experiment.Percentage / 100f)
                {
                    entered[experiment.Id] = variant.Id;
                }
                else
                {
                    VexarilStorage.SetSkippedExperiment(experiment.Id, true);
                    continue;
                }
            }

            foreach (ExperimentVariantParameter parameter in variant.Parameters)
            {
                claimedKeys.Add(parameter.Key);
            }
            variant.Apply(parameters);
            _applied[experiment.Id] = variant.Id;
        }
        return entered;
    }

    // An experiment without variants, or whose shares leave nothing to draw, would hand every install an arbitrary
    // variant: it is passed over (not skipped for good, so a corrected document works at the next start).
    private static bool CanDraw(Experiment experiment)
    {
        if (experiment.Variants.Count == 0)
        {
            Log.Warning($"Vexaril: experiment {experiment.Id} has no variants; passed over");
            return false;
        }
        float total = TotalShares(experiment.Variants);
        // Written as a negation so that NaN is refused too; `total <= 0f` would let it through.
        if (!(total > 0f))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "Vexaril: the variant shares of experiment {0} add up to {1}; passed over", experiment.Id, total));
            return false;
        }
        return true;
    }

    /// <summary>
    /// Needs at least one variant, which CanDraw has checked. Percentages 50, 0 and 0 give running
    /// totals of 50, 75 and 100, so r = 60 picks the second.
    /// </summary>
    private ExperimentVariant ChooseVariant(Experiment experiment)
    {
        IReadOnlyList<ExperimentVariant> variants = experiment.Variants;
        float automaticShare = AutomaticShare(variants);
        float r = _range(0f, 100f);
        float total = 0f;
        foreach (ExperimentVariant variant in variants)
        {
            total += variant.Percentage != 0f ? variant.Percentage : automaticShare;
            if (r <= total)
            {
                return variant;
            }
        }
        // Reached when the totals end below r, by rounding or with shares such as 30 and 30 and r
        // = 80.
        return variants[^1];
    }

    /// <summary>
    /// A percentage of 0 means an equal part of what the fixed shares leave: 60, 0 and 0 give 20 to
    /// each of the last two.
    /// </summary>
    private static float AutomaticShare(IReadOnlyList<ExperimentVariant> variants)
    {
        float fixedSum = 0f;
        int fixedCount = 0;
        foreach (ExperimentVariant variant in variants)
        {
            if (variant.Percentage != 0f)
            {
                fixedSum += variant.Percentage;
                fixedCount++;
            }
        }
        int automatic = variants.Count - fixedCount;
        return automatic > 0 ? (100f - fixedSum) / automatic : 0f;
    }

    /// <summary>
    /// Must count shares by the same rule as ChooseVariant, or CanDraw would judge a different
    /// draw.
    /// </summary>
    private static float TotalShares(IReadOnlyList<ExperimentVariant> variants)
    {
        float automaticShare = AutomaticShare(variants);
        float total = 0f;
        foreach (ExperimentVariant variant in variants)
        {
            total += variant.Percentage != 0f ? variant.Percentage : automaticShare;
        }
        return total;
    }
}
