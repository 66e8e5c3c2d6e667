/*
 * Plays one scripted session in a child process and then checks what it drew from the test
 * process. The test method starts the child with the verb and its temporary folder, Program.Main
 * routes that to RunChild, and the scenario drives Entry, whose Director node turns number keys
 * into dialogs. The two processes share only that folder and the exit code, so the script's
 * screenshot names must match the names the test reads back. The pixel checks rest on the seeded
 * record and on the arguments Director passes, so a change to either needs the matching
 * expectation changed too.
 */
using System.Numerics;
using KelvraSDK.Sandbox;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Desktop.Tests;

/// <summary>
/// The whole game in a real window, signed in through the sandbox on a record with some progress: the home screen
/// and every game dialog, each saved as a screenshot and checked at known pixels. MonoGame runs one game per
/// process, so the window opens in a child process (this assembly run with <see cref="ChildVerb"/>).
/// </summary>
public sealed class HomeWindowTests : IDisposable
{
    /// <summary>
    /// Program.Main compares this with the first of exactly two arguments; the second is the folder
    /// handed to RunChild.
    /// </summary>
    public const string ChildVerb = "home";

    /// <summary>
    /// Each name needs a matching Shot call in RunChild's script, since the test builds the PNG
    /// paths from this list.
    /// </summary>
    static readonly string[] Shots = ["home", "settings", "settings-armed", "tasks", "pause", "level-failed", "result-best", "result-over"];

    readonly string _dir = Directory.CreateTempSubdirectory("torvane-home-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>The real game, a record with progress, and number keys that open the dialogs the play screens use.</summary>
    sealed class Entry : IGameEntry
    {
        readonly TorvaneEntry _game = new();

        public void Boot()
        {
            // Boot comes first because the lines below edit SaveManager.Data in place and assume
            // it is not null.
            _game.Boot();
            SaveData d = SaveManager.Data!;
            d.levelReached = 7;
            d.levelStars = [3, 3, 2, 3, 1, 2];
            d.level = 4;
            d.xp = 1900;
            d.coins = 12345;
            d.bestTap5 = 12840;
            // 23 merges leave the first task under way, shown as "23 / 40", while a single Make256
            // finishes its task; the tasks screenshot is checked for one claim button of each
            // kind.
            DailyTasks.Report(DailyTasks.MergeBlocks, 23);
            DailyTasks.Report(DailyTasks.Make256, 1);
            SaveManager.Save("test");
        }

        public void Launch()
        {
            _game.Launch();
            var node = new Node("[Director]");
            node.SetPersistent();
            node.AddComponent<Director>();
        }
    }

    sealed class Director : Component
    {
        /// <summary>
        /// Empty callbacks let the script press Home or Again without starting or leaving a game.
        /// </summary>
        static void Nothing() { }

        protected internal override void Update()
        {
            if (Input.GetKeyDown(Key.D1)) Modals.Pause(Nothing, Nothing);
            if (Input.GetKeyDown(Key.D2)) Modals.LevelFailed(7, "128", "64", "Revive   300 coins", Nothing, Nothing, Nothing);
            if (Input.GetKeyDown(Key.D3)) Modals.Result(48210, 48210, true, "Refill moves   150 coins", Nothing, Nothing, Nothing);
            // A score below the best, with an empty label and a null callback, gives the result
            // without a continue button.
            if (Input.GetKeyDown(Key.D4)) Modals.Result(9120, 48210, false, "", null, Nothing, Nothing);
        }
    }

    const string Home = "[App]/Canvas/SafeArea/Screens/HomeScreen";
    const string Windows = "[App]/Canvas/SafeArea/Modals";

    /// <summary>The child: starts the game, takes the screenshots into <paramref name="dir"/>; 0 when all went well.</summary>
    public static int RunChild(string dir)
    {
        string Shot(string name) => "screenshot " + Path.Combine(dir, name + ".png");
        // Steps run in order, and each dialog is closed before the next opens. The Music switch is
        // clicked before Logout, so settings-armed shows both changes; the first Logout click only
        // asks for a second, and Escape leaves with the player still signed in. Paths containing
        // spaces are quoted.
        var lines = new List<string>
        {
            "wait-for " + Home + "/BlastCard 60",
            "wait 1.2",
            "expect " + Home + "/BlastCard/Play Level 7",
            "expect " + Home + "/BlastCard/Endless Endless",
            "expect " + Home + "/TopBar/Coins/Amount 12,345",
            "expect-exists " + Home + "/Tasks/Dot",
            Shot("home"),
            "click " + Home + "/TopBar/Settings", "wait 0.5",
            "expect " + Windows + "/Modal_Settings/Panel/Content/Account Signed in as Player",
            Shot("settings"),
            "click " + Windows + "/Modal_Settings/Panel/Content/Row_Music/Toggle",
            "click " + Windows + "/Modal_Settings/Panel/Content/Logout", "wait 0.2",
            "expect " + Windows + "/Modal_Settings/Panel/Content/Logout Tap again to log out",
            Shot("settings-armed"),
            "key Escape", "wait 0.3",
            "click " + Home + "/Tasks", "wait 0.5",
            "expect \"" + Windows + "/Modal_Daily Tasks/Panel/Content/Task_0/Progress\" 23 / 40",
            Shot("tasks"),
            "key Escape", "wait 0.3",
            "key D1", "wait 0.5", Shot("pause"),
            "key Escape", "wait 0.3",
            "key D2", "wait 0.5", Shot("level-failed"),
            "click \"" + Windows + "/Modal_OUT OF SPACE/Panel/Content/Home\"", "wait 0.3",
            "key D3", "wait 0.5", Shot("result-best"),
            "click \"" + Windows + "/Modal_New Best!/Panel/Content/Again\"", "wait 0.3",
            "key D4", "wait 0.5", Shot("result-over"),
            "quit",
        };
        string data = Path.Combine(dir, "data");
        var options = new HostOptions { DataDir = data };
        options.ApplyDataDir();
        // Sandbox and game data both live under the test's folder, so every run starts empty and
        // Dispose removes them.
        SandboxNative.Register(Path.Combine(dir, "sandbox-server"));
        var runner = new ScenarioRunner(lines);
        int code = ChildProcess.RunWindow(options, new Entry(), runner);
        Log.SetFile(null);
        return code;
    }

    [DisplayFact]
    public void The_home_screen_and_every_game_dialog_draw_in_a_real_window()
    {
        (int code, string errors) = ChildProcess.RunVerb(ChildVerb, _dir);
        Assert.True(code == 0, "the game failed:\n" + errors);
        // Comes before the pixel checks, so a failed one cannot skip it; Dispose then deletes the
        // folder.
        Screenshots.Keep(Shots.Select(s => Path.Combine(_dir, s + ".png")).ToArray());
        Picture Shot(string name) => new(Path.Combine(_dir, name + ".png"));

        Picture home = Shot("home");
        Assert.Equal((540, 960), home.Size);
        // At this size a pixel covers two canvas units and y points up: (60, -709) is read at x
        // 270 + 30 = 300, y 480 + 354.5, cut to 834.
        Picture.AssertNear(UiSkin.Danger, home.At(new Vector2(60, -709)), "task dot");
        Picture.AssertNear(UiSkin.Panel, home.At(new Vector2(-440, 30)), "blast card");
        Picture.AssertNear(UiSkin.Secondary, home.At(new Vector2(420, -425)), "unlocked 6 x 6 button");
        // Samples 65 by 10 points, so more than 5 matches asks only for a sliver of fill.
        Assert.True(home.Count(UiSkin.Warning, new Vector2(-430, 760), new Vector2(-300, 780)) > 5, "level bar fill");

        // Beside the switch's label, which sits at 302 in the wider window.
        Picture.AssertNear(UiSkin.Primary, Shot("settings").At(new Vector2(375, 120)), "Music switch on");
        // The same point as in the settings shot, so the colour change comes from the script's
        // click.
        Picture.AssertNear(UiSkin.Disabled, Shot("settings-armed").At(new Vector2(375, 120)), "Music switch off");
        Picture.AssertNear(UiSkin.Primary, Shot("tasks").At(new Vector2(365, 0)), "claim of the finished task");
        Picture.AssertNear(UiSkin.PanelDark, Shot("tasks").At(new Vector2(365, 170)), "claim of the task under way");
        Picture.AssertNear(UiSkin.Panel, Shot("pause").At(new Vector2(300, 40)), "pause panel between buttons");
        Picture.AssertNear(UiSkin.Warning, Shot("level-failed").At(new Vector2(300, -167)), "continue button");
        Assert.True(Shot("result-best").Count(UiSkin.Gold, new Vector2(-300, 140), new Vector2(300, 220)) > 300, "gold score");
        Picture.AssertNear(UiSkin.Panel, Shot("result-over").At(new Vector2(300, -122)), "no continue button");
    }
}
