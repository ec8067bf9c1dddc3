/*
 * Checks the sway and the squash that BearMotion applies to a transform. Each test gives a bear
 * its own pose or scale, gets the motion through BearMotion.Of, steps the TestHost, and checks
 * that the pose or scale returns.
 */
using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using Tellwick.PlushWorks;

namespace PlushWorks.Game.Tests.Stations;

public class BearMotionTests
{
    /// <summary>
    /// Measures how far the rotation tips the up axis, so a turn about Y counts as 0. The clamp
    /// stops a dot product rounded just above 1 from making Acos return NaN.
    /// </summary>
    private static float TiltDegrees(Transform t)
    {
        var up = Vector3.Transform(Vector3.UnitY, t.LocalRotation);
        return MathF.Acos(Math.Clamp(Vector3.Dot(up, Vector3.UnitY), -1f, 1f)) * MathX.Rad2Deg;
    }

    [Fact]
    public void The_sway_stays_slight_however_long_it_runs_and_the_bear_comes_back_to_its_pose()
    {
        using var host = new TestHost();
        var bear = new GameObject("Bear");
        var pose = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        bear.Transform.LocalRotation = pose;
        var motion = BearMotion.Of(bear.Transform);
        motion.Sway = true;
        float most = 0;
        for (int i = 0; i < 60 * 60; i++)
        {
            host.StepFrames(1);
            most = MathF.Max(most, TiltDegrees(bear.Transform));
        }
        // The lower bound proves that the bear swayed at all, the upper one that 3600 frames do
        // not add up.
        Assert.InRange(most, 1f, 2.5f);

        motion.Sway = false;
        host.RunFor(2);
        // Also compares the turn about Y, which TiltDegrees cannot see.
        Assert.True(Quaternion.Dot(pose, bear.Transform.LocalRotation) > 0.99999f);
        Assert.True(TiltDegrees(bear.Transform) < 0.01f);
    }

    [Fact]
    public void A_squash_springs_back_to_the_bears_own_scale_and_a_pose_set_meanwhile_wins()
    {
        using var host = new TestHost();
        var bear = new GameObject("Bear");
        bear.Transform.LocalScale = new Vector3(2, 2, 2);
        var motion = BearMotion.Of(bear.Transform);
        motion.Squash();
        host.StepFrames(6);
        Assert.True(bear.Transform.LocalScale.Y < 2f, "the bear is not squashed");
        host.RunFor(3);
        Assert.Equal(new Vector3(2, 2, 2), bear.Transform.LocalScale);

        motion.Squash();
        host.StepFrames(3);
        bear.Transform.LocalScale = Vector3.One; // a station places the bear anew
        host.RunFor(3);
        Assert.Equal(Vector3.One, bear.Transform.LocalScale);
    }
}
