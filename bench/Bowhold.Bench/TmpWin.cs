using Bowhold.Game;
namespace Bowhold.Bench;
internal static class TmpWin
{
    public static void Run(bool skills)
    {
        var runner = ShippedGame.Start("Level1", 1);
        runner.Step(0.02f);
        var lib = GamePlay.skillLibrary!;
        GamePlay.InitStat(STATS.MANA, 1000, true, 1000);
        lib.AddSkillToPanel(SKILL.DARK_GHOST);
        runner.Steps(3, 0.02f);
        GamePlay.skillPanel!.CastSkillAt("1");
        for (var i = 0; i < 10; i++)
        {
            runner.Step(0.02f);
            Console.WriteLine($"{i}: ghosts {runner.Scene.Objects.Count(o => o.IsLive && o.Name == "DarkGhost")} " + string.Join(" ", runner.Scene.Objects.Where(o => o.IsLive && o.Name == "DarkGhost").Select(o => $"({o.Transform.Position.X:0.00},{o.Transform.Position.Y:0.00})")));
        }
    }
}
