namespace Zentrova.Engine;

/// <summary>
/// A software mixer asset: a tree of groups whose levels (in decibels) scale the sources
/// routed to them. A new mixer has a "Master" group whose level is exposed as "musicVol".
/// </summary>
public sealed class AudioMixer : EngineObject
{
    /// <summary>The exposed level every new mixer has on its master group.</summary>
    public const string MusicVolume = "musicVol";

    readonly List<AudioMixerGroup> _groups = new();
    readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "AudioMixer")
    {
        this.name = name;
        master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(master);
        ExposeVolume(MusicVolume, master);
    }

    public AudioMixerGroup master { get; }

    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    /// <summary>Adds a group under the parent (the master group when none is given).</summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        parent ??= master;
        if (!ReferenceEquals(parent.audioMixer, this)) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(this, groupName, parent);
        _groups.Add(g);
        return g;
    }

    /// <summary>Groups whose path ("Master/Music") contains the text; every group for an empty text.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) =>
        _groups.Where(g => g.path.Contains(subPath ?? "", StringComparison.OrdinalIgnoreCase)).ToArray();

    /// <summary>Makes a group's level reachable by name through <see cref="SetFloat"/> and <see cref="GetFloat"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        if (string.IsNullOrEmpty(parameter)) throw new ArgumentException("a parameter needs a name", nameof(parameter));
        if (!ReferenceEquals(group.audioMixer, this)) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        _exposed[parameter] = group;
    }

    public IEnumerable<string> exposedParameters => _exposed.Keys;

    /// <summary>Sets an exposed level in decibels (clamped to −80…20; −80 is silence). False, and a log line, for an unknown name.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (parameter == null || !_exposed.TryGetValue(parameter, out var g))
        {
            Log.Warning($"AudioMixer '{name}': no exposed parameter '{parameter}'");
            return false;
        }
        if (float.IsNaN(value))
        {
            Log.Warning($"AudioMixer '{name}': '{parameter}' cannot be set to NaN");
            return false;
        }
        g.volumeDb = value;
        return true;
    }

    public bool GetFloat(string parameter, out float value)
    {
        if (parameter != null && _exposed.TryGetValue(parameter, out var g))
        {
            value = g.volumeDb;
            return true;
        }
        value = 0f;
        return false;
    }
}

/// <summary>A group of a mixer: sources routed here are scaled by its level and its parents'.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    public const float SilenceDb = -80f;
    public const float MaxDb = 20f;

    float _volumeDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
    }

    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }

    public string path => parent == null ? name : parent.path + "/" + name;

    /// <summary>Level in decibels, −80 (silence) to 20.</summary>
    public float volumeDb
    {
        get => _volumeDb;
        set => _volumeDb = Math.Clamp(value, SilenceDb, MaxDb);
    }

    /// <summary>The linear gain of this group and its parents; exactly 0 at −80 dB.</summary>
    public float gain
    {
        get
        {
            float g = DbToGain(_volumeDb);
            return parent == null ? g : g * parent.gain;
        }
    }

    public static float DbToGain(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);
}
