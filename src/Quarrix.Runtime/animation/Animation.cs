namespace Quarrix.Runtime;

/// <summary>
/// Plays named clips on its object without a state graph: one clip at a time, looping or not as the clip says. In the
/// animation step (after tasks and timers, before the late updates) the playing clip advances by the scaled frame
/// time × <see cref="speed"/>, fires the events it crosses and poses the hierarchy. A clip that does not loop stops at
/// its end and leaves its last pose.
/// </summary>
public sealed class Animation : Component, IAnimationStep
{
    /// <summary>The default clip: what <see cref="Play()"/> plays.</summary>
    public Clip? clip;

    /// <summary>The clips <see cref="Play(string)"/> finds by name (the default clip is found by name too).</summary>
    public List<Clip> clips = new();

    /// <summary>Whether the default clip starts by itself before the component's first frame.</summary>
    public bool playAutomatically = true;

    /// <summary>Playback speed multiplier; negative counts as 0.</summary>
    public float speed = 1f;

    private Clip? _playing;
    private readonly ClipPlayer _player = new();
    private readonly HashSet<string> _warned = new();

    /// <summary>The clip playing now, or null.</summary>
    public Clip? playingClip => _playing;

    /// <summary>Whether any clip is playing.</summary>
    public bool isPlaying => _playing != null;

    /// <summary>Seconds into the current pass of the playing clip (0 when none plays).</summary>
    public float time => _playing == null ? 0f : (float)_player.position;

    /// <summary>Whether the clip with this name is playing.</summary>
    public bool IsPlaying(string clipName) => _playing != null && _playing.name == clipName;

    /// <summary>
    /// Plays the default clip; false when there is none. A clip that is already playing goes on where it is.
    /// </summary>
    public bool Play() => Play(clip);

    /// <summary>
    /// Plays the clip with this name from <see cref="clips"/> or the default clip; false (with one warning per name)
    /// when there is none. A clip that is already playing goes on where it is.
    /// </summary>
    public bool Play(string clipName)
    {
        var found = GetClip(clipName);
        if (found == null)
        {
            if (_warned.Add(clipName)) Log.Warning($"Animation on {gameObject.name}: no clip \"{clipName}\".");
            return false;
        }
        return Play(found);
    }

    /// <summary>The clip with this name (from <see cref="clips"/>, then the default clip), or null.</summary>
    public Clip? GetClip(string clipName)
    {
        foreach (var c in clips) if (c != null && c.name == clipName) return c;
        return clip != null && clip.name == clipName ? clip : null;
    }

    /// <summary>Stops playback; the pose stays as it is.</summary>
    public void Stop() => _playing = null;

    /// <inheritdoc/>
    public override void Start()
    {
        if (playAutomatically && _playing == null) Play();
    }

    private bool Play(Clip? c)
    {
        if (c == null) return false;
        if (_playing == c) return true;
        _playing = c;
        _player.Start(c, c.loop);
        return true;
    }

    void IAnimationStep.StepAnimation(float dt)
    {
        var playing = _playing;
        if (playing == null) return;
        int gen = _player.generation;
        bool whole = _player.Advance(Math.Max(0, dt) * Math.Max(0, (double)speed), gameObject);
        // An event handler may have switched clips or stopped playback; the new clip starts on the next step.
        if (!whole || _player.generation != gen || _playing != playing || gameObject.IsDestroyed) return;
        playing.Sample(transform, (float)_player.position);
        if (!_player.loop && _player.elapsed + ClipPlayer.Tolerance >= _player.Length) _playing = null;
    }
}
