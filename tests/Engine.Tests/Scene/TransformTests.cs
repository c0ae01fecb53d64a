/*
 * Checks the transform hierarchy: how local values combine into world values, what reparenting
 * keeps, how siblings are ordered and found, and how activation, destruction, scene loads and
 * drawing pass down the tree. Make builds the trees, Probe records lifecycle calls and Marker
 * makes the drawing order readable. Some tests depend on whether a frame is running: a Destroy
 * from an update waits for the end of the frame, while one from the test body acts at once.
 */
using Gale;

namespace Engine.Tests.Scene;

public sealed class TransformTests : EngineFixture
{
    /// <summary>
    /// Keeps the lifecycle calls in one list, so a test can check their order and also that none
    /// came twice.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Events = [];

        protected internal override void OnEnable() => Events.Add("enable");

        protected internal override void OnDisable() => Events.Add("disable");

        protected internal override void OnDestroy() => Events.Add("destroy " + Name);
    }

    /// <summary>
    /// Compares x and y only, to three decimals; tests that care about z check it on their own.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    private static Transform Make(string name, Transform? parent = null)
    {
        var t = new GameObject(name).Transform;
        // Passing false keeps the local values, so a new child starts at its parent's place.
        t.SetParent(parent, false);
        return t;
    }

    public static TheoryData<Vector2, float, Vector2, Vector2, Vector2> Chains => new()
    {
        // parent place, parent rotation, parent scale, child local place -> child world place
        { new Vector2(10, 20), 0f, Vector2.One, new Vector2(1, 2), new Vector2(11, 22) },
        { new Vector2(0, 0), 90f, Vector2.One, new Vector2(1, 0), new Vector2(0, 1) },         // clockwise on screen: +x turns to +y (down)
        { new Vector2(5, 5), 0f, new Vector2(2, 3), new Vector2(1, 1), new Vector2(7, 8) },
        { new Vector2(100, 0), 180f, new Vector2(2, 2), new Vector2(3, 4), new Vector2(94, -8) },
        { new Vector2(0, 0), 0f, new Vector2(-1, 1), new Vector2(4, 0), new Vector2(-4, 0) },   // a mirror
    };

    /// <summary>
    /// A local point is scaled first, then rotated, then moved. In the 180 degree row (3, 4)
    /// becomes (6, 8), then (-6, -8), then (94, -8). InverseTransformPoint has to undo the steps in
    /// reverse order to get back to the local point.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chains))]
    public void World_place_goes_through_the_parents_scale_rotation_and_place(Vector2 at, float degrees, Vector2 scale, Vector2 local, Vector2 world)
    {
        Transform parent = Make("parent");
        parent.LocalPosition = at;
        parent.LocalRotation = degrees;
        parent.LocalScale = scale;
        Transform child = Make("child", parent);
        child.LocalPosition = local;

        Near(world, child.Position);
        Vector2 back = parent.InverseTransformPoint(world);
        Assert.Equal(local.X, back.X, 3);
        Assert.Equal(local.Y, back.Y, 3);
    }

    [Fact]
    public void Three_levels_combine_and_a_change_above_reaches_the_grandchild()
    {
        Transform a = Make("a");
        Transform b = Make("b", a);
        Transform c = Make("c", b);
        a.LocalPosition = new Vector3(10, 0, 1);
        b.LocalRotation = 90f;
        b.LocalPosition = new Vector3(0, 10, 2);
        c.LocalPosition = new Vector3(5, 0, 3);
        // From the bottom up: (5, 0) turned by b's 90 degrees is (0, 5), plus b's (0, 10) is (0,
        // 15), plus a's (10, 0) is (10, 15). Depths simply add up: 1 + 2 + 3 = 6.
        Near(new Vector2(10, 15), c.Position);
        Assert.Equal(6f, c.Position.Z);
        Assert.Equal(90f, c.Rotation, 3);

        // Only what lies below a is scaled: (0, 15) doubles to (0, 30), while a's own place stays
        // at (10, 0).
        a.LocalScale = new Vector2(2, 2);
        Near(new Vector2(10, 30), c.Position);
        Assert.Equal(new Vector2(2, 2), c.LossyScale);

        // Setting the world place solves for the local one: (0, 0) is (-5, 0) inside a, (-5, -10)
        // from b's place, and (-10, 5) once b's rotation is undone. The depth is 0 - 1 - 2 = -3.
        c.Position = new Vector3(0, 0, 0);
        Near(new Vector2(0, 0), c.Position);
        Near(new Vector2(-10, 5), c.LocalPosition);
        Assert.Equal(-3f, c.LocalPosition.Z);

        // World rotation is set the same way: 45 less the 90 inherited from b.
        c.Rotation = 45f;
        Assert.Equal(-45f, c.LocalRotation, 3);
    }

    [Fact]
    public void SetParent_keeps_the_world_place_rotation_and_scale_or_the_local_values()
    {
        Transform parent = Make("parent");
        parent.LocalPosition = new Vector2(100, 50);
        parent.LocalRotation = 90f;
        parent.LocalScale = new Vector2(2, 2);

        Transform kept = Make("kept");
        kept.LocalPosition = new Vector2(10, 0);
        kept.LocalRotation = 30f;
        // Keeping the world values rewrites the local ones against the parent: 30 - 90 = -60
        // degrees, and 1 / 2 = 0.5 in scale.
        kept.SetParent(parent, true);
        Near(new Vector2(10, 0), kept.Position);
        Assert.Equal(30f, kept.Rotation, 3);
        Assert.Equal(1f, kept.LossyScale.X, 4);
        Assert.Equal(-60f, kept.LocalRotation, 3);
        Assert.Equal(0.5f, kept.LocalScale.X, 4);

        Transform moved = Make("moved");
        moved.LocalPosition = new Vector2(10, 0);
        // The local (10, 0) stays and the world place follows from it: doubled to (20, 0), turned
        // to (0, 20), then moved by (100, 50) to (100, 70).
        moved.SetParent(parent, false);
        Assert.Equal(new Vector3(10, 0, 0), moved.LocalPosition);
        Near(new Vector2(100, 70), moved.Position);

        // Back to the roots: the world values stay, and become the local ones.
        moved.Parent = null;
        Near(new Vector2(100, 70), moved.LocalPosition);
        Assert.Equal(parent.Root, parent);
        Assert.Equal([parent.GetChild(0)], [kept]);
    }

    /// <summary>
    /// A cycle would leave a subtree with no root, so an object is refused both itself and any
    /// descendant as parent; c is a grandchild of a, not a direct child.
    /// </summary>
    [Fact]
    public void Hierarchy_refuses_cycles_and_zero_scaled_parents_with_the_names()
    {
        Transform a = Make("a");
        Transform b = Make("b", a);
        Transform c = Make("c", b);

        Assert.Contains("its own child 'c'", Assert.Throws<ArgumentException>(() => a.SetParent(c)).Message);
        Assert.Contains("'a' under itself", Assert.Throws<ArgumentException>(() => a.SetParent(a)).Message);
        Assert.Contains("no child 3", Assert.Throws<ArgumentOutOfRangeException>(() => a.GetChild(3)).Message);

        Transform flat = Make("flat");
        flat.LocalScale = new Vector2(0, 1);
        // No local scale can give a world scale of 1 under a parent scaled to 0, so keeping world
        // values is impossible here. The refusal must come before anything changes, so c still
        // belongs to b; keeping the local values needs no division and is allowed.
        Assert.Contains("'flat', which is scaled to zero", Assert.Throws<InvalidOperationException>(() => c.SetParent(flat, true)).Message);
        Assert.Same(b, c.Parent);
        c.SetParent(flat, false);
        Assert.Same(flat, c.Parent);
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        Transform parent = Make("p");
        Transform[] kids = [Make("0", parent), Make("1", parent), Make("2", parent)];
        Assert.Equal(3, parent.ChildCount);
        Assert.Equal([0, 1, 2], kids.Select(k => k.GetSiblingIndex()));

        // The order goes from 0 1 2 to 2 0 1, and then to 2 1 0, because an index past the end is
        // clamped to the last place.
        kids[2].SetAsFirstSibling();
        kids[0].SetSiblingIndex(99);
        Assert.Equal(["2", "1", "0"], parent.GetChildren().Select(t => t.Name));

        Transform rootA = Make("rootA");
        Transform rootB = Make("rootB");
        // Roots have a sibling order too: taking rootA's index puts rootB in front of it.
        rootB.SetSiblingIndex(rootA.GetSiblingIndex());
        Assert.True(rootB.GetSiblingIndex() < rootA.GetSiblingIndex());
    }

    /// <summary>
    /// The path is walked from body, one direct child per segment. Empty segments are skipped,
    /// which is why doubled and trailing slashes do no harm and an empty path gives body itself. A
    /// null name in a row means that nothing is found.
    /// </summary>
    [Theory]
    [InlineData("arm", "arm", "body")]
    [InlineData("arm/hand", "hand", "arm")]
    [InlineData("arm/hand/finger", "finger", "hand")]
    [InlineData("arm//hand/", "hand", "arm")]
    [InlineData("hand", "hand", "body")]            // the child, not the grandchild of the same name
    [InlineData("", "body", null)]
    [InlineData("finger", null, null)]              // grandchildren are reached by path only
    [InlineData("arm/leg", null, null)]
    [InlineData("Arm", null, null)]                 // names match exactly
    public void Find_follows_a_path_of_child_names(string path, string? found, string? parent)
    {
        Transform body = Make("body");
        Transform arm = Make("arm", body);
        Make("leg", body);
        Transform hand = Make("hand", arm);
        Make("finger", hand);
        // A second "hand", directly under body and made after the one under arm, so the parent's
        // name tells which of the two was found.
        Make("hand", body);

        Transform? t = body.Find(path);
        Assert.Equal(found, t?.Name);
        Assert.Equal(parent, t?.Parent?.Name);
    }

    [Fact]
    public void An_inactive_parent_disables_behaviours_below_it_and_reactivation_enables_them()
    {
        Transform root = Make("root");
        Transform mid = Make("mid", root);
        Probe low = Make("low", mid).GameObject.AddComponent<Probe>();
        // Adding the component has already recorded an enable; clearing it leaves only the changes
        // made below.
        low.Events.Clear();
        Type[] scripted = [typeof(Component), typeof(Transform)]; // the forms scripts call, with type objects
        Assert.Equal([low.Transform, low], low.GameObject.GetComponents(scripted[0]));
        Assert.Same(low.Transform, low.GameObject.GetComponent(scripted[1]));
        Assert.Contains("already has its transform", Assert.Throws<ArgumentException>(() => low.GameObject.AddComponent(typeof(Transform))).Message);

        // Deactivating the root leaves ActiveSelf of the objects below untouched. Only the
        // combined state changes, and that is what drives OnEnable and OnDisable.
        root.GameObject.SetActive(false);
        Assert.False(low.GameObject.ActiveInHierarchy);
        Assert.True(low.GameObject.ActiveSelf);
        Assert.False(low.IsActiveAndEnabled);

        mid.GameObject.SetActive(false); // already inactive through the root: nothing to tell
        // The root is active again but mid is still off, so low stays disabled and gets no call
        // until mid is switched on.
        root.GameObject.SetActive(true);
        Assert.False(low.GameObject.ActiveInHierarchy);
        mid.GameObject.SetActive(true);
        Assert.True(low.IsActiveAndEnabled);

        // Moving under an inactive parent and away again counts as well.
        Transform off = Make("off");
        off.GameObject.SetActive(false);
        low.Transform.SetParent(off);
        low.Transform.SetParent(null);
        // Four calls for six changes: a behaviour hears of a change only when its own combined
        // state flips.
        Assert.Equal(["disable", "enable", "disable", "enable"], low.Events);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_first_at_the_end_of_the_frame()
    {
        Transform root = Make("root");
        Transform kid = Make("kid", root);
        Transform grandkid = Make("grandkid", kid);
        Transform other = Make("other", root);
        // The order of this array matters below: index 2 is grandkid and index 3 is other.
        Probe[] probes = [.. new[] { root, kid, grandkid, other }.Select(t => t.GameObject.AddComponent<Probe>())];

        Frames(1);
        new GameObject("killer").AddComponent<ActionBehaviour>().OnUpdate = () =>
        {
            // Inside an update the object is only marked, so the grandchild must still be alive on
            // the next line. The asserts after the frame see the whole subtree gone, and also
            // taken out of the parent's child list.
            EngineObject.Destroy(kid.GameObject);
            Assert.True(EngineObject.IsAlive(grandkid.GameObject));
        };
        Frames(1);

        Assert.True(kid.GameObject.IsDestroyed);
        Assert.True(grandkid.GameObject.IsDestroyed);
        Assert.False(root.GameObject.IsDestroyed);
        Assert.Equal([other], root.GetChildren());
        Assert.DoesNotContain(Player.Objects, o => o.Name is "kid" or "grandkid");

        // No frame is running here, so the children are gone by the time Destroy returns. Each
        // probe gets its disable before its destroy, and just once.
        EngineObject.Destroy(root.GameObject);
        Assert.True(other.GameObject.IsDestroyed);
        Assert.Equal(["enable", "disable", "destroy other"], probes[3].Events);
        Assert.Equal(["enable", "disable", "destroy grandkid"], probes[2].Events);
        Assert.All(probes, p => Assert.True(p.IsDestroyed));
        Type behaviour = typeof(Behaviour);
        Assert.Empty(root.GameObject.GetComponents(behaviour));
        // A transform cannot be destroyed on its own, as its object depends on having one; the
        // object has to be destroyed instead.
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(Make("t")));
    }

    /// <summary>
    /// The mark is set on a child but has to protect the whole tree up to its root. Otherwise the
    /// load would destroy kept and take keptChild along with it. Survivors stay ahead of the newly
    /// created objects in Player.Objects.
    /// </summary>
    [Fact]
    public void A_scene_load_takes_whole_hierarchies_and_keeps_the_marked_ones_whole()
    {
        Transform kept = Make("kept");
        Transform keptChild = Make("keptChild", kept);
        Transform gone = Make("gone");
        Transform goneChild = Make("goneChild", gone);
        EngineObject.DontDestroyOnLoad(keptChild.GameObject); // marks the root

        Player.LoadScene(() => _ = new GameObject("fresh"));

        Assert.False(kept.GameObject.IsDestroyed);
        Assert.False(keptChild.GameObject.IsDestroyed);
        Assert.True(gone.GameObject.IsDestroyed);
        Assert.True(goneChild.GameObject.IsDestroyed);
        Assert.Equal(["kept", "keptChild", "fresh"], Player.Objects.Select(o => o.Name));
    }

    /// <summary>
    /// Objects are created in the order a, b, a1, a2, a21, b1, which differs from the expected
    /// drawing order, so neither creation order nor the order of adding markers can pass. Moving b
    /// to the front must bring b1 along, and the inactive a3 must not draw.
    /// </summary>
    [Fact]
    public void Scene_drawables_draw_depth_first_children_after_their_parent()
    {
        Transform a = Make("a");
        Transform b = Make("b");
        Make("a1", a);
        Transform a2 = Make("a2", a);
        Make("a21", a2);
        Make("b1", b);
        Make("a3", a).GameObject.SetActive(false);
        foreach (GameObject go in Player.Objects.ToArray())
        {
            go.AddComponent<Marker>();
        }

        b.SetAsFirstSibling();
        Frames(1);

        Assert.Equal(["b", "b1", "a", "a1", "a2", "a21"], ((HeadlessBackend)Player.Backend).LastFrame.Select(c => c.Text));
    }

    /// <summary>
    /// Draws its object's name as text, so the Text of each command tells which object drew it.
    /// </summary>
    private sealed class Marker : Component, ISceneDrawable
    {
        public void Draw(DrawList list) => list.Text(default, Name, 10f, Color.White);
    }
}
