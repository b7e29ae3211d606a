/*
 * Checks that cached hierarchy state, both activity and world pose, is renewed when something
 * higher up changes. Tree builds a fresh three-level branch with two spare roots for each test. A
 * test first reads the value so that it is remembered, then makes one change chosen by name, and
 * compares the new answer with an expected flag or with a position worked out by Worked from the
 * local poses alone.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

/// <summary>
/// Objects remember whether they are active in the hierarchy and where they are in the world;
/// every change above them must reach what they remember, however it is made.
/// </summary>
public class HierarchyCacheTests
{
    /// <summary>root / mid / leaf, with a recorder on the leaf; "off" is a switched-off root, "away" an active one.</summary>
    sealed class Tree
    {
        public readonly World World;
        public readonly DeterministicHost Host;
        public readonly SceneObject Root, Mid, Leaf, Off, Away;
        public readonly List<string> Journal = new();

        public Tree()
        {
            (World, Host) = CodeScenes.Start();
            Root = World.CreateObject("root");
            Mid = World.CreateObject("mid", Root);
            Leaf = World.CreateObject("leaf", Mid);
            Leaf.AddComponent(new Recorder { Journal = Journal });
            Off = World.CreateObject("off");
            Off.SetActive(false);
            Away = World.CreateObject("away");
            // The leaf's first frame is over after this step, so LeafRuns later looks at an
            // ordinary frame.
            Host.Step();
        }

        /// <summary>Whether the leaf's every-frame step ran in the next frame.</summary>
        public bool LeafRuns()
        {
            // Entries from earlier frames would otherwise answer for the coming one.
            Journal.Clear();
            Host.Step();
            return Journal.Contains("r.frame");
        }
    }

    /// <summary>
    /// The flag is the state expected of the leaf after the change, and the text must match a case
    /// in the test's switch, which has no default: an unknown text would change nothing.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "grandparent switched off", false },
        { "grandparent switched off and on", true },
        { "parent switched off under a switched-off grandparent, grandparent on", false },
        { "moved under a switched-off root", false },
        { "moved under a switched-off root, then to an active one", true },
        { "its branch moved under a switched-off root", false },
        { "a switched-off root moved under it and back out", true },
        { "moved to the top from under a switched-off parent", true },
        { "destroyed with its parent", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Whether_an_object_is_active_follows_every_change_above_it(string change, bool active)
    {
        var t = new Tree();
        // Asked first, so a remembered answer is there to go stale.
        Assert.True(t.Leaf.ActiveInHierarchy);
        switch (change)
        {
            case "grandparent switched off": t.Root.SetActive(false); break;
            case "grandparent switched off and on": t.Root.SetActive(false); t.Root.SetActive(true); break;
            case "parent switched off under a switched-off grandparent, grandparent on":
                // The parent is switched off while its branch is already inactive, so nothing
                // visible changes at that moment. Its own setting must still be kept, because it
                // alone holds the leaf inactive once the grandparent is on again.
                t.Root.SetActive(false); t.Mid.SetActive(false); t.Root.SetActive(true); break;
            case "moved under a switched-off root": t.Leaf.SetParent(t.Off); break;
            case "moved under a switched-off root, then to an active one": t.Leaf.SetParent(t.Off); t.Leaf.SetParent(t.Away); break;
            case "its branch moved under a switched-off root": t.Mid.SetParent(t.Off); break;
            // Here an inactive object joins the branch as a sibling of the leaf and leaves again.
            // Inactivity passes down only, so the leaf must stay active.
            case "a switched-off root moved under it and back out": t.Off.SetParent(t.Mid); t.Off.SetParent(null); break;
            case "moved to the top from under a switched-off parent": t.Mid.SetActive(false); t.Leaf.SetParent(null); break;
            // The leaf is destroyed along with its parent, but it can still be asked and must
            // answer that it is inactive.
            case "destroyed with its parent": t.World.Destroy(t.Mid); break;
        }
        // The same answer is taken from the object, from its component and from the engine's own
        // pass, since each could go stale separately.
        Assert.Equal(active, t.Leaf.ActiveInHierarchy);
        Assert.Equal(active, t.Leaf.Components[0].IsActiveAndEnabled);
        Assert.Equal(active, t.LeafRuns());
    }

    [Fact]
    public void A_copy_of_a_switched_off_branch_is_inactive_below_and_wakes_when_switched_on()
    {
        var t = new Tree();
        t.Mid.SetActive(false);
        // The copy goes under an active object, so it can be inactive only through the
        // switched-off setting copied from the source.
        var copy = t.World.Instantiate(t.Mid, t.Away);
        var leafCopy = copy.Find("leaf")!;
        Assert.False(copy.ActiveInHierarchy);
        Assert.False(leafCopy.ActiveInHierarchy);
        copy.SetActive(true);
        Assert.True(leafCopy.ActiveInHierarchy);
        Assert.True(leafCopy.Components[0].IsActiveAndEnabled);
        Assert.False(t.Leaf.ActiveInHierarchy);   // the original stays off
    }

    public static TheoryData<string> PoseChanges => new()
    {
        "grandparent moved", "grandparent turned", "grandparent scaled", "moved under another object, keeping its local pose",
        "moved to the top keeping its world pose, then the old parent moved", "grandparent's pose written raw by a copy",
    };

    [Theory]
    [MemberData(nameof(PoseChanges))]
    public void An_objects_world_pose_follows_every_change_above_it(string change)
    {
        var t = new Tree();
        t.Root.LocalPosition = new Vector3(1, 0, 2);
        t.Mid.LocalPosition = new Vector3(0, 1, 0);
        t.Leaf.LocalPosition = new Vector3(0, 0, 3);
        t.Away.LocalPosition = new Vector3(-5, 0, 0);
        // Reading these fills what is remembered before the change. Without it the values would be
        // worked out afresh later and a missed update would not show.
        _ = (t.Leaf.Position, t.Leaf.Rotation, t.Leaf.LossyScale, t.Leaf.WorldMatrix);   // remembered now
        SceneObject leaf = t.Leaf;
        switch (change)
        {
            case "grandparent moved": t.Root.Position = new Vector3(10, 0, 0); break;
            // A quarter turn about Y takes the leaf's offset from the root, (0, 1, 3), to (3, 1,
            // 0). With the root at (1, 0, 2) the leaf ends up at (4, 1, 2).
            case "grandparent turned": t.Root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); break;
            case "grandparent scaled": t.Root.LocalScale = new Vector3(2); break;
            case "moved under another object, keeping its local pose": t.Leaf.SetParent(t.Away, keepWorldPose: false); break;
            case "moved to the top keeping its world pose, then the old parent moved":
                // SetParent keeps the world pose unless told otherwise. After the move the old
                // parent is no longer above the leaf, so moving it must leave the leaf where it
                // is.
                t.Leaf.SetParent(null);
                t.Mid.LocalPosition = new Vector3(100, 0, 0);
                break;
            case "grandparent's pose written raw by a copy":
                leaf = t.World.Instantiate(t.Root).Find("mid/leaf")!;
                // The copy's pose is read before its root is moved, so that it has a remembered
                // value of its own to renew. The leaf should then be at (0, 7, 0) + (0, 1, 3) =
                // (0, 8, 3).
                _ = leaf.Position;
                leaf.Parent!.Parent!.Position = new Vector3(0, 7, 0);
                break;
        }
        // Position and the matrix are separate answers, so both are held against the worked
        // position.
        AssertNear(Worked(leaf), leaf.Position);
        AssertNear(Worked(leaf), leaf.WorldMatrix.Translation);
    }

    // The pose worked out from the local poses up the chain, with nothing remembered.
    static Vector3 Worked(SceneObject o)
    {
        var p = o.LocalPosition;
        // At each level the point is scaled, then turned, then shifted; another order gives a
        // different place once a parent is scaled or turned. With the starting poses, (0, 0, 3)
        // becomes (0, 1, 3) under mid and (1, 1, 5) under root.
        for (var parent = o.Parent; parent != null; parent = parent.Parent)
            p = parent.LocalPosition + Vector3.Transform(p * parent.LocalScale, parent.LocalRotation);
        return p;
    }

    /// <summary>
    /// Turning with floats leaves small rounding errors, so positions are compared by distance and
    /// not for equality.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
