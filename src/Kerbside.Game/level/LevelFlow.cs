using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.profile;
using Kerbside.Vehicles;

namespace Kerbside.Game.level;

/// <summary>Moving a vehicle onto a marker the way the level code does it.</summary>
public static class Poses
{
    /// <summary>Position, then rotation, each written to the object and then to its body, which teleports it.</summary>
    public static void Place(SceneObject vehicle, SceneObject marker)
    {
        var body = vehicle.GetComponent<RigidBody>();
        vehicle.Position = marker.Position;
        if (body != null) body.Position = vehicle.Position;
        vehicle.Rotation = marker.Rotation;
        if (body != null) body.Rotation = vehicle.Rotation;
    }
}

/// <summary>Level start steps the controllers share.</summary>
static class LevelStart
{
    public readonly record struct Hint(int Slot, float Seconds);

    /// <summary>Puts the vehicle on the marker's pose and activates it.</summary>
    public static void PlaceVehicle(SceneObject vehicle, SceneObject marker)
    {
        Poses.Place(vehicle, marker);
        vehicle.SetActive(true);
    }

    /// <summary>Shows the level's hint panel for its time, one frame after the level index was set.</summary>
    public static IEnumerator ShowHint(Hint[] table, Func<int> levelIndex, SceneObject[] panels)
    {
        yield return null;
        int level = levelIndex();
        if (level < 0 || level >= table.Length) yield break;
        var hint = table[level];
        panels[hint.Slot].SetActive(true);
        yield return Wait.Seconds(hint.Seconds);
        panels[hint.Slot].SetActive(false);
    }
}

/// <summary>The music switch of a level: button faces, background music and the stored choice.</summary>
static class LevelMusic
{
    /// <summary>Creation step: a stored "MusicOn" switches music on, then a (still) stored "MusicOf" off.</summary>
    public static void ApplyStored(World world, Action on, Action off)
    {
        if (world.Profile.GetInt(ProfileKeys.MusicOn) == 1) on();
        if (world.Profile.GetInt(ProfileKeys.MusicOf) == 1) off();
    }

    public static void On(World world, SoundSource? click, SoundSource? music, SceneObject? faceOff, SceneObject? faceOn)
    {
        click!.Play();
        if (faceOff != null || faceOn != null)
        {
            faceOff!.SetActive(false);
            faceOn!.SetActive(true);
        }
        music!.Enabled = true;
        OnOffPair.Music.Choose(world.Profile, ProfileKeys.MusicOn);
    }

    public static void Off(World world, SoundSource? click, SoundSource? music, SceneObject? faceOff, SceneObject? faceOn)
    {
        click!.Play();
        if (faceOff != null || faceOn != null)
        {
            faceOff!.SetActive(true);
            faceOn!.SetActive(false);
        }
        music!.Enabled = false;
        OnOffPair.Music.Choose(world.Profile, ProfileKeys.MusicOf);
    }
}

/// <summary>Completion, navigation and pause steps the controllers share.</summary>
static class LevelOutcome
{
    public const int Reward = 500;
    /// <summary>Every way out of a level waits this long behind a loading panel.</summary>
    public const float LoadingWait = 5f;

    public static void AddReward(World world) =>
        world.Profile.SetInt(ProfileKeys.TotalCash, world.Profile.GetInt(ProfileKeys.TotalCash, 0) + Reward);

    public static IEnumerator GoHome(World world, SceneObject? loadingPanel)
    {
        loadingPanel!.SetActive(true);
        yield return Wait.Seconds(LoadingWait);
        world.LoadScene("Mainmenu");
    }

    /// <summary>Behind the loading panel, with the complete and pause panels gone, reloads the level.</summary>
    public static IEnumerator Restart(World world, SceneObject? loadingPanel, SceneObject? completePanel, SceneObject? pausePanel)
    {
        loadingPanel!.SetActive(true);
        completePanel!.SetActive(false);
        pausePanel!.SetActive(false);
        yield return Wait.Seconds(LoadingWait);
        world.LoadScene(world.ActiveSceneIndex);
    }

    /// <summary>
    /// After the wait, reloads the level with the next index, or returns to the menu after the
    /// last one and leaves the index alone. A null panel shows nothing (its caller already did).
    /// </summary>
    public static IEnumerator NextLevel(World world, SceneObject? loadingPanel, Func<int> levelNo, Action<int> setLevelNo, int levelCount)
    {
        loadingPanel?.SetActive(true);
        yield return Wait.Seconds(LoadingWait);
        int level = levelNo();
        if (level < levelCount - 1)
        {
            setLevelNo(level + 1);
            world.LoadScene(world.ActiveSceneIndex);
        }
        else world.LoadScene("Mainmenu");
    }

    /// <summary>The end of a pause or resume: brake (drag 10) or release the cars, then toggle the engine.</summary>
    public static void BrakeAndToggle(World world, bool paused, params ReadOnlySpan<SceneObject> vehicles)
    {
        foreach (var vehicle in vehicles) SetDrag(vehicle, paused ? 10f : 0f);
        ToggleEngine(world);
    }

    public static void SetDrag(SceneObject vehicle, float drag) => vehicle.GetComponent<RigidBody>()!.Drag = drag;

    /// <summary>Stops a running engine or starts a stopped one; nothing without an active player vehicle.</summary>
    public static void ToggleEngine(World world) => VehicleManager.Of(world).ToggleEngine();
}
