/*
 * Knocks a humanoid racer over with a moving wall in a small physics scene and checks when it
 * falls, how it gets up and what it reports. Racer builds the character and connects its balance
 * events to a RagdollListener, Wall sends the obstacle, and Run joins the two, steps the scene and
 * sums it up in an Outcome. Tests that have to step in halfway, or that use no animator, drive the
 * scene themselves. The rest feed in faulty event targets, models and layouts, and expect one
 * clear error for each mistake while the ragdoll stays off.
 */
using System.Numerics;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Ragdoll;

namespace TumbleDash.Engine.Tests.Ragdoll;

[Collection("engine")]
public sealed class RagdollTests
{
    /// <summary>
    /// Turns the layer number into a mask with that single bit set, so layer 0 is not covered by
    /// it.
    /// </summary>
    private const int ObstacleMask = 1 << PhysicsScene.Obstacle;
    /// <summary>
    /// An index into the humanoid's layout, so it has to change if the parts are reordered.
    /// </summary>
    private const int HeadPart = 2;

    private sealed class Rig
    {
        public GameObject Root = null!;
        public Rigidbody Body = null!;
        public RagdollController Ragdoll = null!;
        public RagdollBalance Balance = null!;
        public RagdollListener Listener = null!;
        public Transform Model = null!;
    }

    private static Rig Racer(Vector3 feet, bool animate = true)
    {
        var (root, body, model, _, ragdoll, balance) =
            RagdollRunner.Build(HumanoidContent.Humanoid, "Racer", feet, PhysicsScene.Racer, ObstacleMask, animate ? GetUpController.Create() : null);
        // A target is an object path, relative to the balance's own object, and a method name.
        // ".." leads from the model up to the root, where the listener is added below. The names
        // must match the listener's methods letter for letter, including "OnRegainBlance".
        balance.LoseBalanceTargets.Add(new RagdollEventTarget("..", "OnPlayerFall"));
        balance.RegainBalanceTargets.Add(new RagdollEventTarget("..", "OnRegainBlance"));
        var listener = root.AddComponent<RagdollListener>();
        listener.Balance = balance;
        listener.Body = body;
        return new Rig { Root = root, Body = body, Ragdoll = ragdoll, Balance = balance, Listener = listener, Model = model };
    }

    /// <summary>A wall 1.2 m tall swept along +x through the racer at <paramref name="speed"/>.</summary>
    private static Sweeper Wall(int layer, float speed, float z = 0f)
    {
        var go = new GameObject("Wall") { Layer = layer };
        // With its centre at 0.6 and a height of 1.2, the wall stands exactly on the floor. It
        // starts 1.2 m behind the racer.
        go.Transform.Position = new Vector3(-1.2f, 0.6f, z);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1.2f, 1.2f);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var s = go.AddComponent<Sweeper>();
        s.Body = rb;
        s.Velocity = new Vector3(speed, 0, 0);
        // Enough steps of 0.02 s to cover 2.4 m, from 1.2 m behind the racer to 1.2 m past it. At
        // speed 5 that is 0.1 m a step and about 24 steps, at 0.5 about 240. The speed must be
        // above zero.
        s.Steps = (int)(2.4f / (speed * 0.02f));
        return s;
    }

    /// <summary>
    /// Frames are counted from the moment the wall is made, and -1 stands for a fall or a regain
    /// that did not happen. The record's equality compares all fields, so a field added here also
    /// becomes part of the check that two runs are the same.
    /// </summary>
    private sealed record Outcome(int Falls, int Regains, float Pin, float PartFactors, int FramesToFall, int FramesDown, float LowestHead, Vector3 RootAfter, Vector3 ModelAfter, bool BalancedAfter);

    private static Outcome Run(int wallLayer, float wallSpeed, float getUpSpeed = 1f, int frames = 600)
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var r = Racer(new Vector3(0, 0.01f, 0));
        s.Step(20); // settle on the floor
        // Needs the animator that Racer adds by default. A racer built without one cannot go
        // through Run.
        r.Ragdoll.Animator!.SetFloat(GetUpController.Speed, getUpSpeed);
        Wall(wallLayer, wallSpeed);
        int fellAt = -1, upAt = -1;
        float lowestHead = float.MaxValue;
        // Stops at the first regain. A racer that does not fall is watched for all the frames, so
        // the lowest head height then covers the whole sweep.
        for (int i = 0; i < frames && upAt < 0; i++)
        {
            s.Step();
            if (fellAt < 0 && r.Listener.Falls > 0) fellAt = i;
            if (fellAt >= 0 && upAt < 0 && r.Listener.Regains > 0) upAt = i;
            r.Ragdoll.GetPartPose(HeadPart, out var head, out _);
            lowestHead = MathF.Min(lowestHead, head.Y);
        }
        s.Step(5);
        // Negative when no part was knocked out, and the factors are then reported as 0.
        int part = r.Balance.KnockOutPart;
        float factors = part < 0 ? 0f : r.Balance.GetGroupPinFactor(r.Ragdoll.GetPartGroup(part)) * r.Ragdoll.GetPartPinFactor(part);
        // Balanced here also means that part 0, the root part, has been handed back from the
        // physics to the bones.
        return new Outcome(r.Listener.Falls, r.Listener.Regains, r.Listener.RecordedPin, factors, fellAt, upAt < 0 ? -1 : upAt - fellAt, lowestHead,
            r.Root.Transform.Position, r.Model.Position, r.Ragdoll.IsBalanced && !r.Ragdoll.IsPartSimulated(0));
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(5f)]
    public void A_hit_from_a_masked_layer_knocks_the_ragdoll_over_records_its_pin_weight_and_it_gets_up(float speed)
    {
        var o = Run(PhysicsScene.Obstacle, speed);
        Assert.True(o.Falls == 1, $"one loss of balance (saw {o.Falls})");
        Assert.InRange(o.FramesToFall, 0, 40);
        // The limits come from a new balance and not from constants, so the test follows a change
        // of the defaults. It relies on the humanoid keeping those defaults.
        var defaults = new RagdollBalance();
        Assert.InRange(o.Pin, 0f, defaults.PinWeightThreshold);
        // The recorded weight is the struck part's remaining pin weight times its group and part factors.
        float expected = MathF.Max(0f, 1f - speed / defaults.UnpinSpeed) * o.PartFactors;
        // A hit at half of UnpinSpeed leaves 0.5 times the factors, and one at or above it leaves
        // 0. The margin allows for the contact speed not being exactly the wall's speed.
        Assert.True(MathF.Abs(o.Pin - expected) < 0.03f, $"pin weight {o.Pin:F3}, expected about {expected:F3}");
        Assert.True(o.LowestHead < 0.5f, $"the ragdoll tumbled to the ground (head lowest at {o.LowestHead:F2} m)");
        Assert.True(o.Regains == 1, $"one regain of balance (saw {o.Regains})");
        Assert.True(o.BalancedAfter, "balanced again, parts following the bones");
        Assert.True(o.ModelAfter.X > 0.5f, $"the body model stands where the body got up (x = {o.ModelAfter.X:F2})");
    }

    [Fact]
    public void A_hit_from_a_layer_off_the_mask_pushes_the_racer_but_never_unbalances_it()
    {
        var o = Run(0, 5f, frames: 200);
        Assert.Equal(0, o.Falls);
        Assert.True(o.LowestHead > 0.9f, $"the head stays up (lowest {o.LowestHead:F2} m)");
        // Without this the test would also pass if the wall had missed the racer.
        Assert.True(o.RootAfter.X > 0.5f, $"the wall did reach the racer and push it (x = {o.RootAfter.X:F2})");
        Assert.True(o.BalancedAfter);
    }

    [Fact]
    public void A_hit_below_the_threshold_does_not_unbalance()
    {
        // The layer is on the mask this time, so only the weakness of the hit can keep the racer
        // balanced. The slow wall needs about 240 of the 300 frames for its sweep.
        var o = Run(PhysicsScene.Obstacle, 0.5f, frames: 300);
        Assert.Equal(0, o.Falls);
        Assert.True(o.RootAfter.X > 0.3f, $"the slow wall pushed the racer (x = {o.RootAfter.X:F2})");
    }

    [Fact]
    public void Two_runs_of_the_same_knock_give_the_same_fall_and_a_faster_get_up_speed_gets_up_sooner()
    {
        var a = Run(PhysicsScene.Obstacle, 5f);
        var b = Run(PhysicsScene.Obstacle, 5f);
        // An exact comparison, floats included: nothing may carry over from the first scene to the
        // second.
        Assert.Equal(a, b);
        var fast = Run(PhysicsScene.Obstacle, 5f, getUpSpeed: 2f);
        // Checked first because FramesDown is -1 without a regain, which would pass as a very
        // quick get-up.
        Assert.Equal(1, fast.Regains);
        Assert.True(fast.FramesDown < a.FramesDown - 20, $"get-up at speed 2 took {fast.FramesDown} frames, at 1 {a.FramesDown}");
    }

    [Fact]
    public void Disabling_the_ragdoll_mid_fall_ends_it_without_notifications_and_a_disabled_ragdoll_ignores_hits()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        var r = Racer(new Vector3(0, 0.01f, 0));
        s.Step(20);
        Wall(PhysicsScene.Obstacle, 5f);
        Assert.True(s.StepUntil(() => r.Listener.Falls > 0, 60), "knocked over");
        s.Step(10);
        // The mode takes effect in the setter: the three checks below run before another step.
        r.Ragdoll.Mode = RagdollMode.Disabled;
        Assert.True(r.Ragdoll.IsBalanced);
        Assert.False(r.Ragdoll.IsPartSimulated(0));
        Assert.Equal(Vector3.Zero, r.Model.LocalPosition);
        // Long enough for a get-up that was still running to finish and be counted.
        s.Step(300);
        Assert.Equal(0, r.Listener.Regains);

        // Disabled: a second sweep of a masked wall knocks nothing over.
        r.Body.IsKinematic = false;
        // Moves the racer 3 m to the side, clear of the first wall, which is only 1.2 m wide.
        r.Body.Position = new Vector3(0, 0.01f, 3f);
        // The mask is set again so that the disabled mode is the only thing left that can prevent
        // a fall.
        r.Balance.CollisionLayers = ObstacleMask;
        s.Step(20);
        Wall(PhysicsScene.Obstacle, 5f, z: 3f);
        s.Step(100);
        // The one fall is the earlier one.
        Assert.Equal(1, r.Listener.Falls);
        Assert.True(r.Body.Position.X > 0.5f, "the wall did reach the racer");
    }

    [Fact]
    public void A_target_naming_a_missing_method_is_reported_with_its_path()
    {
        using var s = new PhysicsScene();
        using var log = new LogRecorder();
        var r = Racer(Vector3.Zero);
        r.Balance.LoseBalanceTargets.Add(new RagdollEventTarget("..", "NoSuchMethod"));
        r.Balance.RegainBalanceTargets.Add(new RagdollEventTarget("../Nowhere", "OnRegainBlance"));
        s.Step();
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("\"NoSuchMethod\"") && e.Message.Contains("Racer"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("\"../Nowhere\""));
        // Just the good target from Racer is connected to each event. A faulty one adds no
        // listener and does not disturb the others.
        Assert.Equal(1, r.Balance.OnLoseBalance.ListenerCount);
        Assert.Equal(1, r.Balance.OnRegainBalance.ListenerCount);
    }

    [Fact]
    public void A_body_model_without_the_humanoid_bones_is_reported_once_and_left_alone()
    {
        using var s = new PhysicsScene();
        using var log = new LogRecorder();
        var root = new GameObject("Racer");
        root.AddComponent<Rigidbody>();
        var model = new GameObject("Model", root.Transform);
        // Kept inactive until the layout is set, so that the ragdoll does not start without one.
        model.SetActive(false);
        var ragdoll = model.AddComponent<RagdollController>();
        ragdoll.Layout = HumanoidContent.Layout();
        model.AddComponent<RagdollBalance>();
        model.SetActive(false);
        model.SetActive(true);
        // Switching the mode off and on gives the ragdoll another chance to start, and the error
        // must still appear only once. All the bones are missing, yet only the first, "Hips", is
        // named.
        ragdoll.Mode = RagdollMode.Disabled;
        ragdoll.Mode = RagdollMode.Active;
        s.Step(3);
        Assert.Single(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("\"Hips\"") && e.Message.Contains("Racer/Model"));
        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Exception);
        Assert.True(ragdoll.IsBalanced);
        Assert.False(ragdoll.IsPartSimulated(0));
    }

    [Theory]
    [InlineData("none", "the layout has 0 part(s)")]
    [InlineData("orphan", "part \"Spine\" hangs from \"Neck\", which is not an earlier part")]
    [InlineData("rooted", "the root part \"Hips\" hangs from \"Spine\"")]
    public void A_ragdoll_layout_that_does_not_hold_together_is_reported_and_the_ragdoll_stays_off(string fault, string message)
    {
        using var s = new PhysicsScene();
        using var log = new LogRecorder();
        var r = Racer(new Vector3(0, 0.01f, 0));
        // The faulty model hangs below a healthy racer, so the path "Racer/Bad" in the error shows
        // which ragdoll is meant.
        var model = new GameObject("Bad", r.Root.Transform);
        model.SetActive(false);
        var layout = HumanoidContent.Layout();
        if (fault == "none") layout.Clear();
        else if (fault == "orphan") layout[1].Parent = "Neck";
        else layout[0].Parent = "Spine";
        var ragdoll = model.AddComponent<RagdollController>();
        ragdoll.Layout = layout;
        model.SetActive(true);
        s.Step(3);
        Assert.Single(log.Entries, e => e.Type == LogType.Error && e.Message.Contains(message) && e.Message.Contains("Racer/Bad"));
        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Exception);
        Assert.True(ragdoll.IsBalanced);
        Assert.False(ragdoll.IsPartSimulated(0));
    }

    /// <summary>
    /// Each row gives text that finds the part's line, the replacement to make on it, and the field
    /// and message expected. An edit stays within its line, so the line numbers of the file do not
    /// shift.
    /// </summary>
    [Theory]
    [InlineData("\"Bone\": \"Spine\"", "\"Parent\": \"Hips\"", "\"Parent\": \"Neck\"", "Layout[1].Parent", "part \"Spine\" hangs from \"Neck\", which is not an earlier part")]
    [InlineData("\"Bone\": \"Hips\"", "\"Group\"", "\"Parent\": \"Spine\", \"Group\"", "Layout[0].Parent", "the root part \"Hips\" hangs from \"Spine\"")]
    [InlineData("\"Bone\": \"LowerArm.L\"", "\"Joint\": \"Hinge\"", "\"Joint\": \"None\"", "Layout[4].Joint", "part \"LowerArm.L\" has no joint to \"UpperArm.L\"")]
    [InlineData("\"Bone\": \"LowerLeg.R\"", "\"LowerLeg.R\"", "\"LowerLeg.X\"", "Layout[10].Bone", "no object \"LowerLeg.X\" below the ragdoll's object for part 10")]
    public void A_ragdoll_layout_mistake_in_content_is_a_load_error_at_its_line(string partLine, string from, string to, string field, string message)
    {
        int line = 0;
        string Edit(string text)
        {
            var lines = text.Split('\n');
            int i = Array.FindIndex(lines, l => l.Contains(partLine));
            // Fails with a clear message when the template has been reworded. Otherwise the edit
            // would change nothing and the load would simply succeed.
            Assert.True(i >= 0 && lines[i].Contains(from), $"the humanoid template has a line with {partLine} and {from}");
            lines[i] = lines[i].Replace(from, to);
            // Array indexes start at 0 and reported lines at 1.
            line = i + 1;
            return string.Join('\n', lines);
        }
        var ex = Assert.Throws<ContentException>(() => HumanoidContent.Load(Edit));
        // One mistake must give one error, without others following from it.
        var e = Assert.Single(ex.Errors);
        Assert.Equal((HumanoidContent.FILE, line, "Model", "RagdollController." + field), (e.File, e.Line, e.ObjectPath, e.Field));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Without_an_animator_the_ragdoll_still_gets_up_and_leaves_the_bones_in_their_rest_pose()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Floor();
        // With no animator nothing else poses the bones, so the ragdoll itself has to put them
        // back after the fall.
        var r = Racer(new Vector3(0, 0.01f, 0), animate: false);
        s.Step(20);
        Wall(PhysicsScene.Obstacle, 5f);
        Assert.True(s.StepUntil(() => r.Listener.Falls > 0, 60), "knocked over");
        Assert.True(s.StepUntil(() => r.Listener.Regains > 0, 400), "got up");
        var hips = r.Model.Find("Hips")!;
        var shin = r.Model.Find("Hips/UpperLeg.L/LowerLeg.L")!;
        // Compared exactly: the bones must return to the rest pose itself, not merely come close
        // to it.
        Assert.Equal(new Vector3(0, 0.55f, 0), hips.LocalPosition);
        Assert.Equal(Quaternion.Identity, hips.LocalRotation);
        Assert.Equal(Quaternion.Identity, shin.LocalRotation);
    }
}
