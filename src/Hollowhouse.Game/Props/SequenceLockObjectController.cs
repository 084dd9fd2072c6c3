using System.Globalization;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.Props;

/// <summary>
/// A lock whose code of digits is drawn anew at every level load and entered one digit at
/// a time through authored events (tiles, buttons, levers). Entries are compared whole:
/// too many inputs reset it.
/// </summary>
/// <remarks>
/// An input range shorter than the code (the default 0 among them) would reset the entry
/// before its last digit, so the code could never be entered: it counts as the code's
/// length. A digit range written the wrong way round is drawn between the same bounds.
/// </remarks>
public class SequenceLockObjectController : Behaviour, IAuthoringChecks
{
    public enum SEQUENCETYPE { INPUTRANGE = 0, PERFECTINPUT = 1 }

    public sealed class ColorKeyValues
    {
        public string keyLabel = "";
        public int minKeyRange = 1;
        public int maxKeyRange;
        public int currentKeyValue;
    }

    public AuthoredEvent unlockTriggeredObjects = new();
    public AuthoredEvent failTriggeredEvents = new();
    public AuthoredEvent inputTriggerdEvents = new();
    string requestedKeyValue = "";
    string currentKeyValue = "";
    public int maxInputRange;
    public bool isOneTimeUse;
    bool isDisabled = false;
    int inputCount;
    public SEQUENCETYPE sequenceType;
    public ColorKeyValues[] colorKeyValues = [];

    public string RequestedKeyValue => requestedKeyValue;
    public string CurrentKeyValue => currentKeyValue;
    public bool IsDisabled => isDisabled;

    protected override void OnFirstFrame() => GenerateUnlockKey();

    void GenerateUnlockKey()
    {
        requestedKeyValue = "";
        foreach (var entry in colorKeyValues)
        {
            int low = Math.Min(entry.minKeyRange, entry.maxKeyRange);
            int high = Math.Max(entry.minKeyRange, entry.maxKeyRange);
            entry.currentKeyValue = World.Random.Range(low, high + 1);
            requestedKeyValue += string.Format(CultureInfo.InvariantCulture, "{0}", entry.currentKeyValue);
        }
    }

    int InputRange => Math.Max(maxInputRange, requestedKeyValue.Length);

    public void AddKeyValue(int newKeyValue)
    {
        if (isDisabled) return;
        inputCount += 1;
        if (inputCount > InputRange)
        {
            ResetKey();
            return;
        }
        currentKeyValue += string.Format(CultureInfo.InvariantCulture, "{0}", newKeyValue);
        if (string.Equals(currentKeyValue, requestedKeyValue, StringComparison.Ordinal)) UnlockObjects();
        else inputTriggerdEvents?.Invoke();
    }

    public void ResetKey()
    {
        currentKeyValue = "";
        inputCount = 0;
        failTriggeredEvents?.Invoke();
    }

    void UnlockObjects()
    {
        currentKeyValue = "";
        inputCount = 0;
        if (isDisabled) return;
        if (isOneTimeUse) isDisabled = true;
        unlockTriggeredObjects?.Invoke();
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (colorKeyValues.Length == 0)
            report.Error(this, nameof(colorKeyValues), "is empty: the code would be empty and no input could ever match it");
        if (maxInputRange < colorKeyValues.Length)
            report.Error(this, nameof(maxInputRange), $"is {maxInputRange}, shorter than the {colorKeyValues.Length}-digit code: the entry would reset before its last digit");
        for (int i = 0; i < colorKeyValues.Length; i++)
        {
            var entry = colorKeyValues[i];
            if (entry == null) { report.Error(this, nameof(colorKeyValues), $"entry {i} is empty"); continue; }
            if (entry.minKeyRange < 1 || entry.minKeyRange > 9 || entry.maxKeyRange < 1 || entry.maxKeyRange > 9)
                report.Error(this, nameof(colorKeyValues), $"entry {i}: draws between {entry.minKeyRange} and {entry.maxKeyRange}: each entry is one digit, 1 to 9");
            else if (entry.minKeyRange > entry.maxKeyRange)
                report.Error(this, nameof(colorKeyValues), $"entry {i}: minKeyRange is {entry.minKeyRange}, above maxKeyRange {entry.maxKeyRange}");
        }
    }
}
