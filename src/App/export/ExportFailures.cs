namespace Zentrova.App;

/// <summary>What the user is told when an export ends without a video.</summary>
public static class ExportFailures
{
    public const string SongUnreadable = "This song could not be read — pick another song and try again.";
    public const string PutTogether = "This video could not be put together — go back to the editor and try again.";
    public const string TemplateUnreadable = "This template could not be opened — go back to the editor and pick another one.";
    public const string FocusLost = "The video was stopped because another app started playing sound.";

    /// <summary>The message of the export that failed last in this process; null when none did.</summary>
    public static string? last;

    /// <summary>The technical reason behind <see cref="last"/>, for the log and the command line.</summary>
    public static string? detail;

    /// <summary>A sentence for the user from the recorder's (or the system's) reason.</summary>
    public static string Describe(Exception e) => e switch
    {
        UnauthorizedAccessException => NotWritable,
        IOException io when IsDiskFull(io.Message) => Describe(io.Message),
        _ => Describe(e.Message),
    };

    const string MadeNot = "The video could not be made: {0}.";

    /// <summary>Sentences with a part that is the system's own (a folder, a reason), kept as it is in every language.</summary>
    static readonly string[] s_withPart = { DiskFullIn, MadeNot };

    /// <summary>The ten texts of a message; the recorder's own reason inside one stays as it is.</summary>
    public static Language Texts(string message)
    {
        if (Translations.TryGet(message, out var known)) return known;
        foreach (var sentence in s_withPart)
        {
            int at = sentence.IndexOf("{0}", StringComparison.Ordinal);
            string prefix = sentence[..at], suffix = sentence[(at + 3)..];
            if (message.Length < prefix.Length + suffix.Length || !message.StartsWith(prefix, StringComparison.Ordinal)
                || !message.EndsWith(suffix, StringComparison.Ordinal)) continue;
            string part = message[prefix.Length..^suffix.Length];
            var row = Translations.Get(sentence);
            string F(string t) => t.Replace("{0}", part);
            return new Language
            {
                English = F(row.English), Telugu = F(row.Telugu), Tamil = F(row.Tamil), Malayalam = F(row.Malayalam), Kannada = F(row.Kannada),
                Hindi = F(row.Hindi), Gujarati = F(row.Gujarati), Marathi = F(row.Marathi), Punjabi = F(row.Punjabi), Arabic = F(row.Arabic),
            };
        }
        return Translations.Get(message);
    }

    public static string Describe(string? reason)
    {
        string r = reason ?? "";
        if (IsDiskFull(r))
        {
            // The recorder names the folder that ran out of room; the user is told which one.
            var m = System.Text.RegularExpressions.Regex.Match(r, "Not enough space in (.+?) to save the video");
            return m.Success ? DiskFullIn.Replace("{0}", m.Groups[1].Value) : DiskFull;
        }
        if (r.Contains("cannot be written", StringComparison.OrdinalIgnoreCase) || r.Contains("does not exist", StringComparison.OrdinalIgnoreCase)
            || r.Contains("denied", StringComparison.OrdinalIgnoreCase))
            return NotWritable;
        foreach (var sign in s_missingSigns)
            if (r.Contains(sign, StringComparison.OrdinalIgnoreCase)) return EncoderMissing;
        if (r.Contains("FFmpeg", StringComparison.Ordinal)) return EncoderStopped;
        return r.Length > 0 ? MadeNot.Replace("{0}", r) : "The video could not be made — try again.";
    }

    public const string DiskFullIn = "Not enough space in {0} to save the video — free some space and try again.";
    public const string DiskFull = "The disk is full, so the video could not be saved — free some space and try again.";
    public const string NotWritable = "The video folder cannot be written — choose another folder and try again.";
    public const string EncoderMissing = "The video encoder (FFmpeg) is missing — install it and try again.";
    public const string EncoderStopped = "The video encoder stopped before the video was finished — try again.";

    static readonly string[] s_missingSigns = { "could not be started", "was not found", "does not run", "is not FFmpeg", "has no H.264 encoder" };

    static bool IsDiskFull(string s) =>
        s.Contains("No space left", StringComparison.OrdinalIgnoreCase) || s.Contains("disk full", StringComparison.OrdinalIgnoreCase)
        || s.Contains("not enough space", StringComparison.OrdinalIgnoreCase);
}
