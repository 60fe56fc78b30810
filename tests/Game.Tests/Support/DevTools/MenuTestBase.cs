/*
 * Loads the race scene with the developer modules beside it and gives tests short ways to find a
 * menu entry by its text and fill in its input. The constructor sets empty settings and a 540 by
 * 960 screen. LoadMenu has to run before Entry or SetInput, because Menu is null until then.
 */
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Settings;
using TumbleDash.Engine.UI;
using TumbleDash.Game.DevTools;

namespace TumbleDash.Game.Tests.Support;

/// <summary>The race scene with the developer tools: the module root (menu, frame-rate display, log viewer) and
/// the game's entries registered by the hub's controller.</summary>
public abstract class MenuTestBase : RaceTestBase
{
    protected CheatCode Menu = null!;
    protected ModuleController Modules = null!;
    protected LogHistory History = new();

    protected MenuTestBase()
    {
        AppSettings.Use(SettingsStore.FromJson("{}"));
        Screen.Width = 540;
        Screen.Height = 960;
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    protected void LoadMenu(RunMode mode = RunMode.Device)
    {
        // Set before the load, so code that runs while the scene is built already sees this mode.
        Application.Mode = mode;
        LoadRace(extra: hub =>
        {
            new GameObject("CheatCodeController", hub.Transform).AddComponent<CheatCodeController>();
            var root = new GameObject("Developer Modules");
            new GameObject("CheatCode", root.Transform).AddComponent<CheatCode>();
            new GameObject("ShowFPS", root.Transform).AddComponent<ShowFPS>();
            new GameObject("Reporter", root.Transform).AddComponent<LogViewer>().History = History;
            Modules = root.AddComponent<ModuleController>();
            new GameObject("Ads", hub.Transform).AddComponent<TumbleDash.Game.Ads.AdsController>();
        });
        Menu = ModuleController.cheatCode!;
        Frame();
        Frame();
    }

    protected CheatCode.CheatCodeParam Entry(string text) =>
        Menu.GetCheatCodeParam(text) ?? throw new Xunit.Sdk.XunitException($"no entry \"{text}\"");

    protected void SetInput(string entry, string text) => Entry(entry).inputParams[0].value = text;
}
