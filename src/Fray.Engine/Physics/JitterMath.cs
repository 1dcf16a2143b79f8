/*
 * Copies vectors and quaternions component by component between the two libraries, J toward
 * Jitter2 and N back, while M turns a quaternion into a Jitter2 rotation matrix.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Fray.Engine;

/// <summary>Conversions between the engine's System.Numerics types and Jitter2's.</summary>
internal static class JitterMath
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 N(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion N(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JMatrix M(Quaternion q) => JMatrix.CreateFromQuaternion(J(q));
}
