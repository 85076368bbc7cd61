using BenchmarkDotNet.Attributes;
using Zentrova.Engine;

namespace Zentrova.Bench;

/// <summary>
/// One frame of 200 labels on a 720 × 1280 canvas, of which 10 change their text every frame
/// (counters, a clock, a progress line), in the languages of the app. Every label asks for its
/// raster as the text drawer does: the 190 unchanged ones must cost a cache check, the 10 others
/// a shape, layout and Skia raster each. Operation = one frame.
/// </summary>
[MemoryDiagnoser]
public class TextBench
{
    public const int Labels = 200;
    public const int Changing = 10;

    static readonly string[] Stems =
    {
        "Happy birthday", "జన్మదిన శుభాకాంక్షలు", "பிறந்தநாள் வாழ்த்துகள்", "ജന്മദിനാശംസകൾ", "ಹುಟ್ಟುಹಬ್ಬದ ಶುಭಾಶಯ",
        "जन्मदिन मुबारक", "જન્મદિવસ મુબારક", "वाढदिवसाच्या शुभेच्छा", "ਜਨਮਦਿਨ ਮੁਬਾਰਕ", "عيد ميلاد سعيد",
    };

    EngineLoop _loop = null!;
    readonly RichText[] _labels = new RichText[Labels];
    int _frame;

    [Params(false, true)]
    public bool rich;

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.Headless();
        SceneManager.Register("bench", _ => { });
        _loop.Boot();
        _loop.Step();
        var canvas = GameObject.CreateUI("Canvas", typeof(Canvas), typeof(CanvasScaler));
        SceneManager.GetActiveScene().AddRoot(canvas);
        for (int i = 0; i < Labels; i++)
        {
            var go = GameObject.CreateUI("label" + i, typeof(RichText));
            var rt = (RectTransform)go.transform;
            rt.SetParent(canvas.transform, false);
            rt.sizeDelta = new Vector2(340f, 48f);
            rt.anchoredPosition = new Vector2(i % 2 == 0 ? -180f : 180f, 620f - (i / 2) * 12.5f);
            var label = go.GetComponent<RichText>()!;
            label.fontSize = 26;
            label.text = Stems[i % Stems.Length];
            _labels[i] = label;
        }
        for (int i = 0; i < 3; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        _frame++;
        for (int i = 0; i < Changing; i++)
        {
            var label = _labels[i * (Labels / Changing)];
            label.text = rich
                ? $"<b>{Stems[i]}</b> <color=#ffcc00>{_frame}</color>"
                : Stems[i] + " " + _frame;
        }
        _loop.Step();
        int drawn = 0;
        foreach (var label in _labels)
            if (TextCache.GetRaster(label).texture != null) drawn++;
        return drawn;
    }
}
