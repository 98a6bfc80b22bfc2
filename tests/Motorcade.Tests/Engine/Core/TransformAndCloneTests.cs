/*
 * Tests where objects stand and how they are copied. The transform tests set angles, positions,
 * scales or parents and read the result back in world or local terms, mostly within a small
 * tolerance because turns leave rounding errors. The clone tests build a template, copy it and
 * compare the two: settings are carried over, references inside the copied tree point into the
 * copy, outside ones stay, and run-time state starts fresh. Cloning under the template itself,
 * parents scaled to zero and NaN steps cover the edge cases.
 */
using System.Numerics;
using Motorcade.Engine;
using Motorcade.Tests.Support;

namespace Motorcade.Tests.Engine.Core;

public class TransformAndCloneTests
{
    /// <summary>
    /// Measures the distance between the two points, so the tolerance covers the whole vector and
    /// not each axis by itself.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// These rows fix the sense of each turn. At rest forward is +Z and right is +X; a positive
    /// turn about X tips forward down to -Y, about Y swings it to +X, and about Z lifts right to
    /// +Y.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Axes => new()
    {
        // euler degrees, expected forward, expected right
        { new(0, 0, 0), Vector3.UnitZ, Vector3.UnitX },
        { new(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        { new(0, -90, 0), -Vector3.UnitX, Vector3.UnitZ },
        { new(90, 0, 0), -new Vector3(0f, 1f, 0f), Vector3.UnitX },
        { new(0, 0, 90), Vector3.UnitZ, new Vector3(0f, 1f, 0f) },
        { new(0, 180, 0), -Vector3.UnitZ, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void EulerAngles_TurnForwardAndRightTheGamesWay(Vector3 euler, Vector3 forward, Vector3 right)
    {
        using var e = TestEngines.WithScene(_ => { });
        var o = e.CreateObject("o");
        o.Transform.EulerAngles = euler;
        Near(forward, o.Transform.Forward);
        Near(right, o.Transform.Right);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 5)]
    [InlineData(80, 359, 181)]
    [InlineData(0, 270, 0)]
    public void EulerAngles_RoundTripToTheSameRotation(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        // One rotation can be written as several sets of angles, so (80, 359, 181) may come back
        // as other numbers. The rotations are compared instead of the angles.
        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        Assert.True(EulerMath.Angle(q, back) < 0.05f, $"{EulerMath.ToEuler(q)}");
    }

    [Fact]
    public void Child_FollowsParent_AndSetParentKeepsWorldPlacement()
    {
        using var e = TestEngines.WithScene(_ => { });
        var parent = e.CreateObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = e.CreateObject("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        // The parent's quarter turn takes the child's local +Z to world +X, so two units ahead of
        // x = 10 is x = 12.
        Near(new Vector3(12, 0, 0), child.Transform.Position);

        var loose = e.CreateObject("l");
        loose.Transform.Position = new Vector3(1, 2, 3);
        loose.Transform.SetParent(parent.Transform, keepWorld: true);
        Near(new Vector3(1, 2, 3), loose.Transform.Position);
        // Moving the parent shows that the object is truly attached: it kept its place when it was
        // parented, and now rises by the same 5, from y = 2 to y = 7.
        parent.Transform.Position += new Vector3(0, 5, 0);
        Near(new Vector3(1, 7, 3), loose.Transform.Position);
    }

    [Fact]
    public void UnderATurnedAndScaledParent_WorldRotationAndScaleCountTheParent()
    {
        using var e = TestEngines.WithScene(_ => { });
        var parent = e.CreateObject("p");
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 3, 4);
        var child = e.CreateObject("c", parent);
        child.Transform.LocalScale = new Vector3(0.5f, 2, 1);

        // Setting the world rotation undoes the parent's turn: the child faces the world's +Z.
        child.Transform.Rotation = Quaternion.Identity;
        Near(Vector3.UnitZ, child.Transform.Forward);
        // The parent turns by 90 degrees, so the child needs -90 locally for the two to cancel
        // out.
        Near(new Vector3(0, -90, 0), NormalisedEuler(child.Transform.LocalRotation));
        // The scales multiply axis by axis: 2 × 0.5, 3 × 2 and 4 × 1. The child's own turn does
        // not enter into it.
        Near(new Vector3(1, 6, 4), child.Transform.LossyScale);

        // And a world facing of +X under the parent's own +X facing is no local turn at all.
        child.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(Vector3.Zero, NormalisedEuler(child.Transform.LocalRotation));
    }

    /// <summary>
    /// Folds each angle into -180 to 180, so that equal turns compare equal: 270 becomes -90 and
    /// 360 becomes 0. The % operator keeps the sign in C#, so negative angles need their own
    /// branch, as when -270 becomes 90.
    /// </summary>
    private static Vector3 NormalisedEuler(Quaternion q)
    {
        var o = EulerMath.ToEuler(q);
        static float N(float a) { a %= 360f; return a > 180f ? a - 360f : a < -180f ? a + 360f : a; }
        return new Vector3(N(o.X), N(o.Y), N(o.Z));
    }

    [Fact]
    public void LookAt_PointsForwardAtTheTarget_RotateOwnVersusWorld()
    {
        using var e = TestEngines.WithScene(_ => { });
        var o = e.CreateObject("o");
        o.Transform.Position = new Vector3(0, 0, 0);
        o.Transform.LookAt(new Vector3(5, 0, 5));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), o.Transform.Forward);

        var a = e.CreateObject("a");
        a.Transform.EulerAngles = new Vector3(0, 0, 90);   // rolled: own up is world -X
        // Own up is world -X here, and a quarter turn about that axis lifts forward from +Z to +Y.
        // For b the same call goes about the world's up and swings forward to +X.
        a.Transform.Rotate(new Vector3(0f, 1f, 0f), 90f);             // about own up
        var b = e.CreateObject("b");
        b.Transform.EulerAngles = new Vector3(0, 0, 90);
        b.Transform.Rotate(new Vector3(0f, 1f, 0f), 90f, relativeToWorld: true);
        Near(new Vector3(0, 1, 0), a.Transform.Forward);
        Near(new Vector3(1, 0, 0), b.Transform.Forward);

        var m = e.CreateObject("m");
        m.Transform.EulerAngles = new Vector3(0, 90, 0);
        // Translate goes along the object's own axes: it faces +X, so three units ahead end at x =
        // 3.
        m.Transform.Translate(new Vector3(0, 0, 3));
        Near(new Vector3(3, 0, 0), m.Transform.Position);
    }

    /// <summary>
    /// Holds one field for each case Clone has to tell apart: a plain value, a reference into the
    /// copied tree, an array of such references, a reference out of the tree, and a private
    /// counter.
    /// </summary>
    private sealed class Configured : Behaviour
    {
        public int Speed;
        public SceneObject? Wheel;
        public SceneObject[] Lights = [];
        public SceneObject? Outside;
        private int _runs;
        public int Runs => _runs;
        protected override void OnFrame() => _runs++;
    }

    [Fact]
    public void Clone_CopiesConfiguration_RemapsInnerReferences_StartsRunTimeStateFresh()
    {
        SceneObject? template = null, outside = null;
        using var e = TestEngines.WithScene(en =>
        {
            outside = en.CreateObject("outside");
            template = en.CreateObject("car");
            var wheel = en.CreateObject("wheel", template);
            template.Transform.Position = new Vector3(4, 0, 0);
            template.Add<Configured>(c => { c.Speed = 7; c.Wheel = wheel; c.Lights = [wheel]; c.Outside = outside; });
        });
        // Lets the template count three frames first, so that a counter carried over would show up
        // in the copy as 3 instead of 0.
        e.Steps(3);
        var parent = e.CreateObject("parent");
        parent.Transform.Position = new Vector3(0, 10, 0);
        var copy = e.Clone(template!, parent);
        var cfg = copy.Get<Configured>()!;
        Assert.Equal(7, cfg.Speed);
        // The wheel is looked up under the copy, so this holds only if the reference was moved
        // from the template's wheel to the copied one.
        Assert.Same(copy.FindChild("wheel"), cfg.Wheel);
        Assert.Same(copy.FindChild("wheel"), cfg.Lights[0]);
        Assert.Same(outside, cfg.Outside);
        Assert.Equal(0, cfg.Runs);
        Assert.Equal(3, template!.Get<Configured>()!.Runs);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The copy keeps the template's world position. Had it been taken as local to the new
        // parent, it would stand at (4, 10, 0).
        Near(new Vector3(4, 0, 0), copy.Transform.Position);
        e.Step(TestEngines.Frame);
        Assert.Equal(1, cfg.Runs);
    }
}

public class CloneBindingTests
{
    private sealed class Counter : Behaviour
    {
        public int Clicks;
        public void Hit() => Clicks++;
    }

    [Fact]
    public void Clone_ButtonBoundInTheScene_ClickReachesTheCopysOwnBehaviour()
    {
        SceneObject? template = null;
        using var e = TestEngines.WithScene(en =>
        {
            template = en.CreateObject("level button");
            var counter = template.Add<Counter>();
            // The binding names a target behaviour and a method. Cloning has to aim it at the
            // Counter on the copy, or a click on the copy would count on the template.
            template.Add<Motorcade.Engine.UI.UiButton>(b => b.OnClick.Bind(counter, nameof(Counter.Hit)));
        });
        var copy = e.Clone(template!);
        e.Step(TestEngines.Frame);
        Assert.True(copy.Get<Motorcade.Engine.UI.UiButton>()!.Click());
        Assert.Equal(1, copy.Get<Counter>()!.Clicks);
        Assert.Equal(0, template!.Get<Counter>()!.Clicks);
    }
}

public class CloneFaultTests
{
    private sealed class FussyCopy : Behaviour
    {
        public int Created { get; private set; }
        public int Speed;
        protected override void OnCreate() => Created++;
        /// <summary>
        /// Throws during the copying, to show that one faulty behaviour does not stop the clone
        /// from being made.
        /// </summary>
        protected override void OnClonedFrom(Behaviour template) => throw new InvalidOperationException("no copies");
    }

    [Fact]
    public void ThrowingClonedFromCall_IsLogged_AndTheCopyIsStillMadeAndCreated()
    {
        using var log = new TestEngines.LogCapture();
        FussyCopy? template = null;
        using var e = TestEngines.WithScene(en => template = en.CreateObject("car").Add<FussyCopy>(b => b.Speed = 7));

        var copy = e.Clone(template!.Object).Get<FussyCopy>();

        Assert.NotNull(copy);
        // The speed was carried over and the creation call ran once, so the throw cost the copy
        // neither its settings nor its start.
        Assert.Equal((7, 1), (copy.Speed, copy.Created));
        Assert.Equal(1, e.FaultCount);
        Assert.True(log.Any("FussyCopy on 'car' threw in its cloned-from call"));
    }
}

public class CloneIntoItselfTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CloneUnderItsOwnTemplateOrItsChild_CopiesTheTemplateOnce(bool underChild)
    {
        SceneObject? template = null;
        using var e = TestEngines.WithScene(en =>
        {
            template = en.CreateObject("tree");
            en.CreateObject("branch", template);
        });
        // Either way the new parent is part of the tree being copied. A copy that walked the live
        // children could meet itself and copy itself again.
        var parent = underChild ? template!.Transform.GetChild(0).Owner : template!;

        var copy = e.Clone(template!, parent);

        Assert.Same(parent, copy.Parent);
        Assert.Equal(1, copy.Transform.ChildCount);
        Assert.Equal("branch", copy.Transform.GetChild(0).Owner.Name);
        // With underChild the template's own branch now holds the copy, but the copy's branch must
        // be empty: the tree is copied as it was before the copy was attached.
        Assert.Equal(0, copy.Transform.GetChild(0).ChildCount);
    }
}

public class FlattenedParentTests
{
    [Fact]
    public void WorldPlacementUnderAParentScaledToZero_StaysFinite_AndShowsOnceTheParentGrows()
    {
        using var e = new GameEngine();
        var parent = e.CreateObject("popup");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        // Turning a world position into a local one divides by the parent's scale, which at zero
        // would give infinity or NaN.
        parent.Transform.LocalScale = Vector3.Zero;
        var child = e.CreateObject("badge", parent);

        child.Transform.Position = new Vector3(12f, 3f, 0f);
        var local = child.Transform.LocalPosition;
        Assert.True(float.IsFinite(local.X) && float.IsFinite(local.Y) && float.IsFinite(local.Z));
        Assert.True(float.IsFinite(parent.Transform.InverseTransformPoint(Vector3.One).X));

        // At scale 1 the parent at x = 10 needs a local position of (2, 3, 0) to put the child at
        // (12, 3, 0), so the place asked for while the parent was flat was not lost.
        parent.Transform.LocalScale = Vector3.One;
        Assert.Equal(new Vector3(12f, 3f, 0f), child.Transform.Position);
    }
}

public class MoveTowardsTests
{
    /// <summary>
    /// Steps of 3 go from 0 to 3, or stop at a target of 2 without passing it; from 5 towards -5 a
    /// step of 4 gives 1. A NaN target leaves the value alone, a NaN value takes the target, and an
    /// infinite target is still approached by the limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 2f, 3f, 2f)]
    [InlineData(5f, -5f, 4f, 1f)]
    [InlineData(4f, float.NaN, 1f, 4f)]
    [InlineData(float.NaN, 7f, 1f, 7f)]
    [InlineData(0f, float.PositiveInfinity, 2f, 2f)]
    public void MoveTowards_StepsAtMostTheLimit_AndNeverThrowsOnNaN(float current, float target, float max, float expected)
    {
        Assert.Equal(expected, EulerMath.MoveTowards(current, target, max));
    }
}

public class CloneReadOnlyListTests
{
    private sealed class Route : Behaviour
    {
        /// <summary>
        /// The initialiser makes a new list for each Route constructed, so finding the template's
        /// very list in the copy shows that Clone put it there.
        /// </summary>
        public IReadOnlyList<string> Stops = new List<string> { "a", "b" }.AsReadOnly();
        public List<string> Visited = ["a"];
    }

    [Fact]
    public void AReadOnlyListIsShared_AndAnOrdinaryListCopied()
    {
        Route? template = null;
        using var e = TestEngines.WithScene(en => template = en.CreateObject("route").Add<Route>());

        var copy = e.Clone(template!.Object).Get<Route>()!;

        Assert.Same(template.Stops, copy.Stops);
        // A separate list with equal contents: adding a stop to one route's Visited must not show
        // in the other's.
        Assert.NotSame(template.Visited, copy.Visited);
        Assert.Equal(template.Visited, copy.Visited);
    }
}
