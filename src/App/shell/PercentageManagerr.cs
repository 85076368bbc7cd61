using System.Globalization;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>A percentage the host drives, shown as "N %".</summary>
public class PercentageManagerr : Behaviour
{
    public Text? txt;
    /// <summary>The last value received, as the host sent it.</summary>
    public string currentPercentageVal = "";

    [HostEntryPoint]
    public void UpdateProgressVal(string value)
    {
        currentPercentageVal = value;
        // A host that sends something other than a whole number is logged; the text shown stays.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out int percent))
        {
            Log.Error("Found an error on UpdateProgressVal : the input string '" + Shorten(value) + "' is not a whole number");
            return;
        }
        if (percent <= 100 && txt != null) txt.text = value + " %";
    }

    static string Shorten(string s) => s.Length > 64 ? s[..64] + "…" : s;
}
