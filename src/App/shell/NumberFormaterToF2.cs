using System.Globalization;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>A frame-rate read-out: the average of time scale ÷ frame time over each period, with two decimals.</summary>
public class NumberFormaterToF2 : Behaviour
{
    public Text? txtToUpdate;
    /// <summary>The averaging period in seconds.</summary>
    public float num = 0.5f;
    public float globalVal;
    public int numCounter;
    public float numLocal;
    public string str = "";

    public override void Start() => numLocal = num;

    public override void Update()
    {
        // The frame's own duration, on the unscaled clock: a halted preview still refreshes (and reads 0.00).
        float d = Time.unscaledDeltaTime;
        if (d <= 0f) return;
        numLocal -= d;
        globalVal += Time.timeScale / d;
        numCounter++;
        if (numLocal <= 0f)
        {
            str = (globalVal / numCounter).ToString("f2", CultureInfo.InvariantCulture);
            globalVal = 0f;
            numCounter = 0;
            numLocal = num;
        }
        if (txtToUpdate != null) txtToUpdate.text = str;
    }
}
