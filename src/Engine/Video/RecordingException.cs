namespace Zentrova.Engine.Video;

/// <summary>A recording could not start or could not be completed; the message says why, fit to show.</summary>
public sealed class RecordingException : Exception
{
    public RecordingException(string message) : base(message) { }
    public RecordingException(string message, Exception inner) : base(message, inner) { }
}

public enum RecorderState
{
    /// <summary>Taking frames and samples.</summary>
    Recording,
    /// <summary>Finish was asked: the file is being completed in the background.</summary>
    Finishing,
    /// <summary>The video is under its final name.</summary>
    Completed,
    /// <summary>FFmpeg or the disk failed; nothing is left under the final name.</summary>
    Failed,
    /// <summary>Given up before completion; FFmpeg was ended and the temporary files removed.</summary>
    Abandoned,
}
