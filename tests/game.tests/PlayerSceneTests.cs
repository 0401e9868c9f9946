/*
 * Loads the built main game scene into a test host and checks both the objects the scene builder
 * made and whole runs through GameManager. Scene() returns a host whose scene has already run two
 * frames, because the tests reach the manager, player, camera and tables through static instances
 * that are filled only once the scene is up. Commands to the game go through a FrameDriver's
 * onUpdate, so they execute inside a frame and not between two steps. Each test owns its host and
 * disposes it at the end.
 */
using System.Numerics;
using FinRush.Game.GameSession;
using FinRush.Game.Interface;
using FinRush.Game.Player;
using FinRush.Game.Scenes;
using FinRush.Platform;
using FinRush.Platform.Animation;
using FinRush.Platform.Physics;
using FinRush.Platform.Rendering;
using FinRush.Tests;

namespace FinRush.Game.Tests;

/// <summary>The scene data of the fish, the shark and the camera, and whole runs through the session controller.</summary>
public class PlayerSceneTests
{
    /// <summary>
    /// The caller must dispose the returned host. The life bar is switched off after loading, so a
    /// run of several seconds can't end for lack of life.
    /// </summary>
    static TestHost Scene()
    {
        SessionRig.ClearSlots();
        // The singleton is static and outlives the host of an earlier test, so it is emptied
        // before the new world is built.
        TaskManager.singleton = null;
        var t = new TestHost(seed: 9, tempData: true);
        t.World.Scenes.Register(MainGameScene.Name, MainGameScene.Build);
        t.World.Scenes.Load(MainGameScene.Name);
        t.Step(2);
        GameManager.instance!.userLifeBar = false;
        return t;
    }

    /// <summary>
    /// GetClip looks clips up by these exact names, so renaming a clip in a fish template must be
    /// matched here.
    /// </summary>
    static readonly string[] FishClipNames = { "swimmingFast", "swimmingUp", "swimmingDown", "swimmingRight", "swimmingLeft", "eating", "idle" };

    /// <summary>
    /// The character tables are parallel arrays read with one index, so a fish added to one and
    /// forgotten in another would shift or miss its name, cost or prefab.
    /// </summary>
    [Fact]
    public void EveryFishInTheShopIsCompleteAndDifferent()
    {
        using var t = Scene();
        var tables = StaticData.instance!;
        Assert.True(tables.characterCount >= 4);
        Assert.Equal(tables.characterCount, tables.characterPrefab.Length);
        Assert.Equal(tables.characterCount, tables.characterCost.Length);
        // A name for every fish and no more: the shop counts them from one table.
        Assert.Equal(tables.characterCount, tables.characterName.Length);
        Assert.Equal(tables.characterCount, tables.characterName.Distinct().Count());
        Assert.Equal(0, tables.characterCost[0]);
        // With the first cost at 0 and no two costs equal, the first fish is the only free one.
        Assert.Equal(tables.characterCost.Length, tables.characterCost.Distinct().Count());
        // HashSet.Add returns false for a mesh that is already in the set, so two fish sharing one
        // body mesh fail the test.
        var bodies = new HashSet<Mesh>();
        foreach (var template in tables.characterPrefab)
        {
            var p = template.GetComponent<PlayerController>()!;
            Assert.Equal(GameLayers.Player, template.Layer);
            Assert.NotNull(template.GetComponent<Rigidbody>());
            Assert.NotNull(template.GetComponent<CapsuleCollider>());
            Assert.NotNull(template.GetComponent<PlayerAnimation>());
            var clips = template.GetComponent<Animation>()!;
            foreach (var name in FishClipNames) Assert.NotNull(clips.GetClip(name));
            // Assert.All tries each entry before it fails, so one run reports all the missing
            // references of a template together.
            Assert.All(new object?[]
            {
                p.jointsPos, p.coinCollectionParticleSystem, p.collisionParticleSystem, p.coinMagnetTrigger, p.X2Actived, p.SpeedActived,
                p.ShieldActived, p.MagnatismActived, p.normalMesh, p.normalMaterial, p.meshRenderer, p.ghostShieldActive, p.ghostSpeedActive, p.powerUpMesh,
            }, Assert.NotNull);
            Assert.Equal(GameLayers.CoinMagnet, p.coinMagnetTrigger!.Layer);
            // The three objects are joined with "or", so a single one left active in the template
            // is enough to fail.
            Assert.False(p.coinMagnetTrigger.ActiveSelf || p.X2Actived!.ActiveSelf || p.ShieldActived!.ActiveSelf);
            Assert.True(p.forwardSpeeds.Count() > 0);
            Assert.True(bodies.Add(p.normalMesh!));
        }
        var shark = tables.chaseObjectPrefab!;
        var sharkClips = shark.GetComponent<Animation>()!;
        foreach (var name in new[] { "Idle", "Run", "Attack" }) Assert.NotNull(sharkClips.GetClip(name));
        Assert.NotNull(shark.GetComponent<ChaseController>());
    }

    [Fact]
    public void TheSceneHasTheCameraTheInputInSwipeModeAndFog()
    {
        using var t = Scene();
        var camera = CameraController.instance!;
        Assert.Equal(Camera.MainCameraTag, camera.Node.Tag);
        Assert.NotNull(camera.GetComponent<Camera>());
        Assert.Same(camera.GetComponent<Camera>(), FinRush.Platform.Rendering.Camera.Main);
        Assert.True(t.World.RenderSettings.Fog);
        Assert.True(InputController.instance!.swipeToChangeSlots);
        // Input is set up but still disabled, as the scene has only been loaded and no run was
        // started.
        Assert.False(InputController.instance.Enabled);
        Assert.NotNull(GUIManager.instance);
    }

    [Fact]
    public void ARunFromTheMenuSwimsDownTheCourseSteeredByKeys()
    {
        using var t = Scene();
        var script = FinRush.Platform.Input.ScriptedInput.Attach(t.World);
        var gm = GameManager.instance!;
        var driver = t.World.Add(new Node("Driver")).AddComponent<FrameDriver>();
        driver.onUpdate = () => gm.StartGame(false);
        t.Step(2);
        Assert.True(gm.GameActive);
        script.TapKey(FinRush.Platform.Input.Key.D);
        t.RunSeconds(3f);
        var p = PlayerController.instance!;
        Assert.Equal(SlotPosition.Right, p.GetCurrentSlotPosition());
        // The D key moves the fish one slot to the right, and the sideways slide must be over
        // within the 3 seconds for X to match to three decimals.
        Assert.Equal(MainGameScene.CourseSlotDistance, p.ThisTransform.Position.X, 3);
        // More than 40 units in about 3 seconds means an average above 13 a second. The player and
        // the course generator keep separate counts, so both are checked.
        Assert.True(p.TotalMoveDistance > 40f);
        Assert.True(FinRush.Game.Course.InfiniteObjectGenerator.instance!.GetDistanceMoved() > 40f);
        Assert.True(CameraController.instance!.AtTarget);
        Assert.Same(p.ThisTransform, CameraController.instance.Node.Parent);
        // Paused, nothing swims.
        driver.onUpdate = () => gm.PauseGame(true);
        // The pause gets two frames to take effect before the distance is read. The later
        // comparison has no tolerance, so even one moving frame among the 30 would show.
        t.Step(2);
        float d = p.TotalMoveDistance;
        t.Step(30);
        Assert.Equal(d, p.TotalMoveDistance);
    }

    /// <summary>
    /// The same player reference is used through death, revive and restart, so distance and slot
    /// are followed on one object.
    /// </summary>
    [Fact]
    public void AReviveCarriesTheRunOnAndARestartBeginsAgain()
    {
        using var t = Scene();
        var gm = GameManager.instance!;
        var driver = t.World.Add(new Node("Driver")).AddComponent<FrameDriver>();
        void InFrame(Action a) { driver.onUpdate = a; t.Step(); }
        InFrame(() => gm.StartGame(false));
        // The fish leaves the center slot before the death, so a revive that put it back in the
        // center would be noticed.
        InFrame(() => PlayerController.instance!.ChangeSlots(SlotPosition.Left));
        t.RunSeconds(3f);
        var p = PlayerController.instance!;
        float distance = p.TotalMoveDistance;
        DataManager.instance!.AddToCoins(10, false);
        InFrame(() => gm.GameOver(GameOverType.Wall, true, true));
        t.Step(2);
        Assert.Equal(GUIState.Revive, GUIManager.instance!.guiState);
        // During a run the camera is a child of the fish; game over must detach it, and the revive
        // puts it back at its in-game local position.
        Assert.Null(CameraController.instance!.Node.Parent);
        InFrame(() => gm.TryRevive());
        t.Step(10);
        Assert.True(gm.GameActive);
        Assert.Equal(SlotPosition.Left, p.GetCurrentSlotPosition());
        Assert.True(p.TotalMoveDistance >= distance);
        Assert.Equal(MainGameScene.InGameCameraPosition, CameraController.instance.Node.LocalPosition);
        Assert.True(PowerUpManager.instance!.IsPowerUpActive(PowerUpTypes.Invincibility));
        Assert.True(p.ShieldActived!.ActiveSelf);
        t.RunSeconds(1f);
        Assert.Equal(-MainGameScene.CourseSlotDistance, p.ThisTransform.Position.X, 3);
        Assert.Equal(MainGameScene.FishRestHeight, p.ThisTransform.Position.Y, 2);

        InFrame(() => gm.RestartGame(true));
        Assert.True(gm.GameActive);
        Assert.Equal(SlotPosition.Center, p.GetCurrentSlotPosition());
        t.RunSeconds(1f);
        // One second of swimming gives 10 to 20 units. A count carried over from the 3 seconds
        // before the death would land above that range.
        Assert.InRange(p.TotalMoveDistance, 10f, 20f);
        Assert.False(p.ShieldActived.ActiveSelf);
    }

    [Fact]
    public void ABoughtFishIsSpawnedAndSwims()
    {
        using var t = Scene();
        var gm = GameManager.instance!;
        var driver = t.World.Add(new Node("Driver")).AddComponent<FrameDriver>();
        void InFrame(Action a) { driver.onUpdate = a; t.Step(); }
        for (int i = 1; i < StaticData.instance!.characterCount; i++)
        {
            // A for loop shares one variable between its passes and a lambda captures the
            // variable, not its value, so each pass takes its own copy.
            int look = i;
            // The order matters: the fish is bought, then selected, and only then spawned, with a
            // new chaser to go with it.
            InFrame(() => { DataManager.instance!.PurchaseCharacter(look); gm.SelectCharacter(look); gm.SpawnCharacter(); gm.SpawnChaseObject(); });
            Assert.Equal(look, gm.ActiveCharacter);
            InFrame(() => gm.StartGame(false));
            t.RunSeconds(1f);
            Assert.True(PlayerController.instance!.TotalMoveDistance > 10f);
            InFrame(() => gm.GameOver(GameOverType.Quit, false, false));
            InFrame(() => gm.BackToMainMenu(true));
        }
        t.Step(2);
        // Each pass spawned another fish and chaser, so finding a single one of each shows that
        // the replaced ones were removed.
        Assert.Single(t.World.FindAll<PlayerController>());
        Assert.Single(t.World.FindAll<ChaseController>());
    }
}
