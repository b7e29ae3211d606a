/*
 * Supplies the component types that fixture scenes name, so that tests can see what loading a
 * scene did to them. One carries fields and operations of many types, one copies its fields at
 * creation, and one counts creations. Register makes them known to ComponentTypes and runs from
 * TempContent's constructor, so a fixture scene can name them once its folder exists.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Content;
using Color = Kerbside.Engine.Color;

namespace Kerbside.Tests.Content;

public enum FxMood { Calm, Angry }

/// <summary>A field of every kind scene data can set.</summary>
public sealed class FxEverything : Component
{
    public int Count;
    public long Big;
    public float Speed;
    public double Precise;
    public bool Flag;
    public string Label = "";
    public FxMood Mood;
    public Vector2 Size2;
    public Vector3 Where;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public SceneObject? Target;
    public Text? Caption;
    public SceneObject?[] Slots = [];
    public int[] Numbers = [];
    public List<SoundSource?> Sounds = new();
    public List<OperationBinding> Calls = new();
    public Curve? Motion;
    public Dictionary<string, int> Unsupported = new();
    /// <summary>
    /// Starts at a value other than int's default, so a field the scene leaves out can be told from
    /// one reset to 0.
    /// </summary>
    public int Untouched = 7;
    /// <summary>
    /// Private, so it depends on the SceneField mark; Hidden lets a test read it.
    /// </summary>
    [SceneField] int _hidden = 0;

    public int Hidden => _hidden;
    public int Pings { get; private set; }

    public void Ping() => Pings++;
    void Secret() { }
    public void WithArgument(int x) { }

    /// <summary>What the operations taking an argument were called with, in order.</summary>
    [Runtime] public List<object> Taken { get; } = new();

    /// <summary>
    /// The overloads box their argument as it came, so Taken shows which one was called: 3 from the
    /// int overload is not equal to 3f from the float one.
    /// </summary>
    public void Take(int n) => Taken.Add(n);
    public void Take(float x) => Taken.Add(x);
    public void Take(bool on) => Taken.Add(on);
    public void Take(string text) => Taken.Add(text);
    public void Scale(float x) => Taken.Add(x);
}

/// <summary>Records what its fields held when its creation step ran.</summary>
public sealed class FxCreationProbe : Component
{
    public int Value;
    public SceneObject? Target;

    /// <summary>
    /// Stays -1 until the creation step runs, which tells "never created" from "created while Value
    /// was still 0".
    /// </summary>
    [Runtime] public int ValueAtCreation { get; private set; } = -1;
    [Runtime] public SceneObject? TargetAtCreation { get; private set; }

    protected override void OnCreate()
    {
        ValueAtCreation = Value;
        TargetAtCreation = Target;
    }
}

static class FixtureComponents
{
    /// <summary>
    /// Runs once for each TempContent, so the same types are added again and again in one test run.
    /// </summary>
    public static void Register()
    {
        ComponentTypes.Add(typeof(FxEverything));
        ComponentTypes.Add(typeof(FxCreationProbe));
        ComponentTypes.Add(typeof(FxCheckerProbe));
    }
}

/// <summary>Counts creation steps class-wide; only the checker's test places it.</summary>
public sealed class FxCheckerProbe : Component
{
    /// <summary>
    /// Shared by every instance and not reset here; the increment is interlocked so that creations
    /// on several threads are all counted.
    /// </summary>
    public static int Creations;
    public int Value;

    protected override void OnCreate() => Interlocked.Increment(ref Creations);
}
