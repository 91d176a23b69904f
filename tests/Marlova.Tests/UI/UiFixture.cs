using Marlova.Core;
using Engine.Headless;
using Engine.Scene;
using Marlova.Simulation.Rules;
using Marlova.UI;

namespace Marlova.Tests.UI;

/// <summary>The interface alone on a headless 1080 × 1920 screen, in one language.</summary>
public sealed class UiFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public GameUI Ui { get; }

    public UiFixture(bool english = true, int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(null, width, height);
        GameSettings.Of(Host.Context).English = english;
        Ui = Host.Context.Scene.Create("UI").AddComponent<GameUI>();
        Ui.Build();
        Host.Step();
    }

    public void Step() => Host.Step();

    /// <summary>Runs this much time in frames of 0.05 s (frame times are capped, so long steps would be cut).</summary>
    public void Run(float seconds)
    {
        for (var i = (int)MathF.Round(seconds / 0.05f); i > 0; i--) Host.Step(0.05f);
    }

    /// <summary>Clicks a named button with the scripted mouse at its centre on screen; true when one was hit.</summary>
    public bool ClickAt(ButtonId button)
    {
        var p = Ui.ButtonCentre(button);
        if (p.X < 0) return false;
        Host.Input.Click(p);
        Host.Step();
        Host.Step();
        return true;
    }

    /// <summary>A screen's root: a direct child of the safe area.</summary>
    public SceneObject Root(string name) => Host.Context.Scene.Find("SafeArea")!.Children.First(c => c.Name == name);

    public static MissionState Missions(int level, params (MissionKind Kind, int Progress, int Target)[] active) => new()
    {
        Level = level,
        Active = active.Select(a => new Mission { Kind = a.Kind, Progress = a.Progress, Target = a.Target }).ToArray(),
    };

    public void Dispose()
    {
        Host.Dispose();
    }
}
