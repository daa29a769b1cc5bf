using Morrowcrate.Game.Scene;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Match;

/// <summary>
/// A countdown that outlives scene loads and opens <see cref="Dialogue"/> when it runs out. There is
/// one per world: a second one removes itself. <see cref="MiliSeconds"/> runs from 100 down to 0
/// each second.
/// </summary>
public sealed class TimeShow : Component
{
    private static readonly WorldSingleton<TimeShow> Instances = new();
    public static TimeShow? instance { get => Instances.Value; set => Instances.Value = value; }

    public bool started;
    /// <summary>Set while the dialogue is open; the countdown holds.</summary>
    public bool Show;
    public int Minutes = 1;
    public int Seconds;
    public float MiliSeconds;
    public int DefaultMinutes = 1;
    public int DefaultSeconds;
    public float DefaultMiliseconds = 100f;
    public SceneObject? Dialogue;

    protected override void OnCreated()
    {
        var other = Instances.Get(World);
        if (other is not null && !ReferenceEquals(other, this) && other.Exists())
        {
            SceneObject.Destroy(Owner);
            return;
        }
        Instances.Set(World, this);
        Owner.KeepAcrossSceneLoads();
    }

    protected override void OnRemoved() => Instances.Clear(World, this);

    protected override void OnFixedStep()
    {
        if (Show) return;
        if (MiliSeconds <= 0f)
        {
            if (Seconds <= 0)
            {
                Seconds = 59;
                Minutes -= 1;
            }
            else Seconds -= 1;
            MiliSeconds = 100f;
        }
        MiliSeconds -= 100f * World.Clock.FixedDelta;
        if (Minutes <= 0 && Seconds <= 0) ShowDialogue();
    }

    public void ShowDialogue()
    {
        if (Dialogue.Exists() && !Dialogue.ActiveSelf)
        {
            Show = true;
            Dialogue.SetActive(true);
        }
    }

    public void HideDialogue()
    {
        if (Dialogue.Exists()) Dialogue.SetActive(false);
        ResetEvents();
    }

    public void ResetEvents()
    {
        Show = false;
        Minutes = DefaultMinutes;
        Seconds = DefaultSeconds;
        MiliSeconds = DefaultMiliseconds;
    }
}
