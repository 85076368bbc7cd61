using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Tints on the beat with a colour drawn from a palette, then eases back to the rest colour.
/// Drives its own image, text, particle material or light (the first found, in that order),
/// or, in list mode, the listed images, texts, particle-system materials and lights instead.
/// </summary>
public class AudioSyncWithColor : AudioSpecturmBase
{
    internal const string TintColor = "_TintColor";

    /// <summary>List mode: drive the listed targets instead of this object.</summary>
    public bool shouldChangeParticleMatColor;
    public Color[] colors = Array.Empty<Color>();
    public Color defaultColor;
    /// <summary>Index of the palette entry drawn last.</summary>
    public int num;
    [NonSerialized] public Image? img;
    [NonSerialized] public Text? txt;
    [NonSerialized] public ParticleSystem? particle;
    [NonSerialized] public Material? mat;
    [NonSerialized] public Light? light;
    /// <summary>Own material instances of the listed particle systems; entry k belongs to system k.</summary>
    [NonSerialized] public List<Material> _MaterialList = new();
    public Image[] _ImageList = Array.Empty<Image>();
    public Text[] _TextList = Array.Empty<Text>();
    public ParticleSystem[] _ParticleSystem = Array.Empty<ParticleSystem>();
    public Light[] _Lights = Array.Empty<Light>();
    public bool _IsAffectedToUserSetting;

    readonly ColorTween _tween;

    public AudioSyncWithColor()
    {
        _tween = new ColorTween(this);
    }

    public override void Start()
    {
        img = GetComponent<Image>();
        if (img is null)
        {
            txt = GetComponent<Text>();
            if (txt is null)
            {
                particle = GetComponent<ParticleSystem>();
                if (particle is not null) mat = OwnMaterial(particle);
                else light = GetComponent<Light>();
            }
        }
        if (!shouldChangeParticleMatColor) return;
        // Stops at the first system without a material, so that material k stays system k's.
        foreach (var ps in _ParticleSystem ?? Array.Empty<ParticleSystem>())
        {
            var m = ps != null ? OwnMaterial(ps) : null;
            if (m is null)
            {
                EffectLog.Missing(this, nameof(ParticleSystemRenderer));
                return;
            }
            _MaterialList.Add(m);
        }
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat) return;
        float f = Tweens.Ease(TotalTimeT);
        if (shouldChangeParticleMatColor) EaseListed(f);
        else EaseOwn(f);
    }

    public override void OnBeat()
    {
        base.OnBeat();
        RestartRoutine(nameof(MoveToColor), MoveToColor(BeatColor()));
    }

    /// <summary>The beat tween towards the given colour; list or single mode as set at its start.</summary>
    public IEnumerator MoveToColor(Color target) => _tween.Begin(target, shouldChangeParticleMatColor);

    /// <summary>White for an empty palette, otherwise a random entry, whose index goes to <see cref="num"/>.</summary>
    Color BeatColor()
    {
        if (colors is not { Length: > 0 }) return Color.white;
        num = Zentrova.Engine.Random.Range(0, colors.Length);
        return colors[num];
    }

    void EaseOwn(float f)
    {
        if (img != null) img.color = Color.Lerp(img.color, defaultColor, f);
        else if (txt != null) txt.color = Color.Lerp(txt.color, defaultColor, f);
        else if (particle != null)
        {
            if (EngineObject.IsGone(mat)) EffectLog.Missing(this, nameof(ParticleSystemRenderer));
            else mat!.SetColor(TintColor, Color.Lerp(mat.GetColor(TintColor), defaultColor, f));
        }
        else if (light != null) light.color = Color.Lerp(light.color, defaultColor, f);
    }

    void EaseListed(float f)
    {
        foreach (var i in _ImageList ?? Array.Empty<Image>())
        {
            if (i == null) { EffectLog.Missing(this, nameof(Image)); return; }
            i.color = Color.Lerp(i.color, defaultColor, f);
        }
        foreach (var t in _TextList ?? Array.Empty<Text>())
        {
            if (t == null) { EffectLog.Missing(this, nameof(Text)); return; }
            t.color = Color.Lerp(t.color, defaultColor, f);
        }
        int systems = _ParticleSystem?.Length ?? 0;
        for (int k = 0; k < systems; k++)
        {
            if (ListedMaterial(k) is not { } m) return;
            m.SetColor(TintColor, Color.Lerp(m.GetColor(TintColor), defaultColor, f));
        }
        foreach (var l in _Lights ?? Array.Empty<Light>())
        {
            if (l == null) { EffectLog.Missing(this, nameof(Light)); return; }
            l.color = Color.Lerp(l.color, defaultColor, f);
        }
    }

    /// <summary>Material k, or null (logged) when system k gave none.</summary>
    Material? ListedMaterial(int k)
    {
        if (k < _MaterialList.Count && !EngineObject.IsGone(_MaterialList[k])) return _MaterialList[k];
        EffectLog.Missing(this, nameof(ParticleSystemRenderer));
        return null;
    }

    static Material? OwnMaterial(ParticleSystem ps) => ps.GetComponent<ParticleSystemRenderer>()?.material;

    /// <summary>
    /// The colour tween. List mode: images and texts take the colour at once, the materials
    /// follow one after another, each over the tween's duration, then the lights take it.
    /// Single mode: the own target is looked up again; a light takes the colour at once.
    /// </summary>
    sealed class ColorTween : EffectRoutine
    {
        enum Target { None, Image, Text, Material, Light }

        readonly AudioSyncWithColor _effect;
        Color _target;
        bool _listed;
        bool _firstStep;
        // The running colour tween: of the own target, or of listed material _k.
        Target _kind;
        Material? _material;
        int _k;
        bool _running;
        bool _lost;
        Color _start;
        Color _value;
        float _elapsed;

        public ColorTween(AudioSyncWithColor effect) => _effect = effect;

        public ColorTween Begin(Color target, bool listed)
        {
            _target = target;
            _listed = listed;
            _firstStep = true;
            _k = 0;
            _running = false;
            _lost = false;
            Rewind();
            return this;
        }

        protected override bool Step()
        {
            bool first = _firstStep;
            _firstStep = false;
            return _listed ? StepListed(first) : StepOwn(first);
        }

        bool StepListed(bool first)
        {
            var e = _effect;
            if (first)
            {
                foreach (var i in e._ImageList ?? Array.Empty<Image>())
                {
                    if (i == null) { EffectLog.Missing(e, nameof(Image)); return false; }
                    i.color = _target;
                }
                foreach (var t in e._TextList ?? Array.Empty<Text>())
                {
                    if (t == null) { EffectLog.Missing(e, nameof(Text)); return false; }
                    t.color = _target;
                }
            }
            int systems = e._ParticleSystem?.Length ?? 0;
            while (_k < systems)
            {
                if (!_running)
                {
                    if (e.ListedMaterial(_k) is not { } m) return false;
                    _material = m;
                    StartTween(m.GetColor(TintColor));
                }
                if (Advance()) return true;
                if (_lost) return false;
                _running = false;
                _k++;
            }
            foreach (var l in e._Lights ?? Array.Empty<Light>())
            {
                if (l == null) { EffectLog.Missing(e, nameof(Light)); return false; }
                l.color = _target;
            }
            e.m_IsBeat = false;
            return false;
        }

        bool StepOwn(bool first)
        {
            var e = _effect;
            if (first)
            {
                e.img = e.GetComponent<Image>();
                e.txt = e.img is null ? e.GetComponent<Text>() : null;
                e.particle = e.img is null && e.txt is null ? e.GetComponent<ParticleSystem>() : null;
                e.light = e.img is null && e.txt is null && e.particle is null ? e.GetComponent<Light>() : null;
                if (e.img is { } i) { _kind = Target.Image; StartTween(i.color); }
                else if (e.txt is { } t) { _kind = Target.Text; StartTween(t.color); }
                else if (e.particle is { } ps)
                {
                    e.mat = OwnMaterial(ps);
                    if (e.mat is null) { EffectLog.Missing(e, nameof(ParticleSystemRenderer)); return false; }
                    _kind = Target.Material;
                    _material = e.mat;
                    StartTween(e.mat.GetColor(TintColor));
                }
                else if (e.light is { } l)
                {
                    l.color = _target;
                    _kind = Target.None;
                }
                else _kind = Target.None;
            }
            if (_kind != Target.None && Advance()) return true;
            if (_lost) return false;
            e.m_IsBeat = false;
            return false;
        }

        void StartTween(Color start)
        {
            _start = start;
            _value = start;
            _elapsed = 0f;
            _running = true;
        }

        /// <summary>One step of the running colour tween; false once it has found its target, or lost it.</summary>
        bool Advance()
        {
            if (_value == _target) return false;
            _value = Color.Lerp(_start, _target, Tweens.Progress(_elapsed, _effect.timeToBeat));
            _elapsed += Time.deltaTime;
            return Write(_value);
        }

        /// <summary>False when the target went away mid-tween; the tween then stops where it is.</summary>
        bool Write(Color c)
        {
            var e = _effect;
            switch (_listed ? Target.Material : _kind)
            {
                case Target.Image:
                    if (e.img == null) return Lost(nameof(Image));
                    e.img.color = c;
                    return true;
                case Target.Text:
                    if (e.txt == null) return Lost(nameof(Text));
                    e.txt.color = c;
                    return true;
                default:
                    if (EngineObject.IsGone(_material)) return Lost(nameof(Material));
                    _material!.SetColor(TintColor, c);
                    return true;
            }
        }

        bool Lost(string part)
        {
            EffectLog.Missing(_effect, part);
            _lost = true;
            return false;
        }
    }
}
