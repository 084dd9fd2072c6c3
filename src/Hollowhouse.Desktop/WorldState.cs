/*
 * Folds a world into one 64-bit FNV-1a hash, so that two runs can be compared by a single number.
 * Objects are taken in list order and floats by their exact bits, so a different order or the
 * smallest drift changes the result.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Desktop;

/// <summary>A fingerprint of a world: every object's name, activity and pose, the clock and the frame count.</summary>
public static class WorldState
{
    public static ulong Hash(GameWorld world)
    {
        ulong hash = 14695981039346656037UL;
        void Add(ulong value)
        {
            // Feeds eight bytes, lowest first, whatever the source type; a character such as 'A'
            // adds 0x41 and seven zeros.
            for (int i = 0; i < 8; i++) { hash ^= (byte)(value >> (i * 8)); hash *= 1099511628211UL; }
        }
        void AddVector(Vector3 v) { Add(BitConverter.SingleToUInt32Bits(v.X)); Add(BitConverter.SingleToUInt32Bits(v.Y)); Add(BitConverter.SingleToUInt32Bits(v.Z)); }
        Add((ulong)world.Time.FrameCount);
        Add(BitConverter.DoubleToUInt64Bits(world.Time.Clock));
        foreach (var sceneObject in world.Objects)
        {
            if (sceneObject.IsDestroyed) continue;
            foreach (char c in sceneObject.Name) Add(c);
            Add(sceneObject.ActiveSelf ? 1UL : 0UL);
            AddVector(sceneObject.Transform.Position);
            var rotation = sceneObject.Transform.Rotation;
            AddVector(new Vector3(rotation.X, rotation.Y, rotation.Z));
            Add(BitConverter.SingleToUInt32Bits(rotation.W));
        }
        return hash;
    }
}
