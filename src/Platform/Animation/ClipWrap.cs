namespace Morrowcrate.Platform.Animation;

/// <summary>What a clip does when its time runs past its length.</summary>
public enum ClipWrap : byte
{
    /// <summary>Use the clip's own wrap mode.</summary>
    Default,
    /// <summary>Play once, then stop (the pose goes back to rest).</summary>
    Once,
    /// <summary>Start over from the beginning.</summary>
    Loop,
    /// <summary>Play forwards, then backwards, and so on.</summary>
    PingPong,
    /// <summary>Hold the last frame and keep playing (still counts as playing).</summary>
    ClampForever,
}

/// <summary>Which clips a new play or cross-fade stops.</summary>
public enum PlayMode : byte { StopSameLayer, StopAll }

/// <summary>When a queued clip starts.</summary>
public enum QueueMode : byte
{
    /// <summary>When every other clip on its layer has finished.</summary>
    CompleteOthers,
    /// <summary>At once, alongside what is playing.</summary>
    PlayNow,
}
