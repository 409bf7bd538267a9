using System.Numerics;

// The folder is not a namespace here: one named Math would hide System.Math from the whole test project.
namespace DuneCargo.Engine.Tests;

public class EulerYTests
{
    // The heading alone must be the full conversion's Y to the bit, at random turns and at the pitch of ±90 degrees
    // where the conversion folds roll into yaw.
    [Fact]
    public void The_heading_alone_is_the_full_conversions_Y_to_the_bit()
    {
        var rng = new Random(3);
        var turns = new List<Quaternion>();
        for (int i = 0; i < 20000; i++)
        {
            var q = new Quaternion((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            turns.Add(q);
        }
        foreach (float pitch in new[] { 90f, -90f, 89.9995f })
            for (float yaw = -180f; yaw <= 180f; yaw += 7.5f)
                turns.Add(Mathf.Euler(pitch, yaw, 33f));
        turns.Add(Quaternion.Identity);
        foreach (var q in turns)
            Assert.Equal(BitConverter.SingleToInt32Bits(Mathf.ToEuler(q).Y), BitConverter.SingleToInt32Bits(Mathf.EulerY(q)));
    }
}
