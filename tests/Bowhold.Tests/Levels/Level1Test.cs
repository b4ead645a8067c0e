using Bowhold.Engine.Hosting;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Levels;

/// <summary>Tests on the first level as shipped, started and stepped once, headless.</summary>
public abstract class Level1Test : GameStateTest
{
    protected readonly HeadlessRunner runner;

    protected Level1Test()
    {
        runner = new HeadlessRunner(Bowhold.Desktop.DesktopGame.Module, ShippedGame.Content, seed: 3);
        HeldAds.Connect(runner.Runtime);        // no advertisement comes up over the screens unless a test lets it load
        runner.LoadScene("Level1");
        runner.Step();
    }

    public override void Dispose()
    {
        runner.Dispose();
        base.Dispose();
    }
}
