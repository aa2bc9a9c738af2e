/*
 * Reads one experiment entry with its variants and hands its targeting tests to a
 * ConditionsChecker. A field that cannot be read throws in the constructor, which fails
 * ConfigDocument.Read as a whole. IsFit answers for the targeting tests alone; Status,
 * IsNewUsersOnly and Percentage play no part in it and are left to the caller.
 */
using System.Globalization;
using System.Text.Json;
using TolvikSdk.Vexaril.Conditions;
using TolvikSdk.Vexaril.Utils;

namespace TolvikSdk.Vexaril.Resolvers.Experiments;

/// <summary>An A/B experiment: whom it targets, what part of them enters, and its variants.</summary>
public sealed class Experiment
{
    private readonly ConditionsChecker _conditionsChecker;

    public Experiment(JsonElement data)
    {
        DocumentFields.Object(data, "an experiment");
        Id = DocumentFields.Int(data, "id");
        Name = DocumentFields.Text(data, "name");
        Description = DocumentFields.Text(data, "description");
        Status = ReadStatus(DocumentFields.Text(data, "status"));
        IsNewUsersOnly = DocumentFields.Bool(data, "new_users_only");
        Percentage = DocumentFields.Float(data, "percentage");
        // ToList builds the variants at once, so a bad one fails the constructor and not a later
        // enumeration.
        Variants = DocumentFields.Array(data, "variants").Select(static v => new ExperimentVariant(v)).ToList();
        _conditionsChecker = ConditionsChecker.FromData(data);
    }

    public int Id { get; }

    public string Name { get; }

    public string Description { get; }

    public ExperimentStatus Status { get; }

    public bool IsNewUsersOnly { get; }

    public float Percentage { get; }

    public IReadOnlyList<ExperimentVariant> Variants { get; }

    public bool IsFit(IDevicePropsView deviceProps, IUserPropsView userProps) => _conditionsChecker.IsFit(deviceProps, userProps);

    // Member names match exactly; a decimal number gives that value.
    private static ExperimentStatus ReadStatus(string text)
    {
        // The comparison is case-sensitive: "running" matches, while "Running" does not, is no
        // number either, and ends in the exception.
        foreach (ExperimentStatus status in Enum.GetValues<ExperimentStatus>())
        {
            if (string.Equals(status.ToString(), text, StringComparison.Ordinal))
            {
                return status;
            }
        }
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
        {
            // Any 32-bit number is accepted, so Status can hold a value without a named member:
            // "7" gives 7.
            return (ExperimentStatus)number;
        }
        throw new ConfigDocumentException($"experiment status \"{text}\" is not known");
    }
}
