/*
 * Simulates one crowded scene twice in deterministic mode and demands bit-identical results.
 * RunScene builds the scene from constants, runs 240 frames and hashes the final poses of the
 * balls, and the test compares the two hashes, so there is no stored value to maintain.
 */
using System.Numerics;
using System.Security.Cryptography;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class DeterminismTests
{
    private static string RunScene()
    {
        using var scene = new PhysicsScene(deterministic: true);
        scene.Floor();
        scene.Basket(new Vector3(-1.2f, 0f, 0f));
        scene.Basket(new Vector3(1.2f, 0f, 0f), "Basket2");
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 80; i++)
        {
            // Ball 10, for example, gets x = -2 + 0.5 + 0.01 = -1.49 and, below, z = -0.6 + 0.4 =
            // -0.2.
            float x = -2f + (i % 9) * 0.5f + (i % 3) * 0.01f;
            float z = -0.6f + (i / 9 % 4) * 0.4f;
            balls.Add(scene.Ball(new Vector3(x, 2.5f + i * 0.12f, z), radius: 0.15f));
        }

        scene.Host.RunFrames(240);
        var bytes = new List<byte>();
        foreach (var b in balls)
        {
            var p = b.Transform.Position;
            var q = b.Transform.Rotation;
            // Raw float bytes go in without rounding, so a difference in the last bit changes the
            // hash.
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
                bytes.AddRange(BitConverter.GetBytes(f));
        }

        return Convert.ToHexString(SHA256.HashData(bytes.ToArray()));
    }

    [Fact]
    public void Same_scene_in_deterministic_mode_gives_the_same_hash()
    {
        Assert.Equal(RunScene(), RunScene());
    }
}
