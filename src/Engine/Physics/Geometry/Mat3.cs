/*
 * Builds a symmetric matrix from three values along a body's own axes, either unrotated or turned
 * by a quaternion, and multiplies vectors by it.
 */
namespace Quorlin.Engine.PhysicsCore;

/// <summary>A 3×3 matrix, enough for world-space inverse inertia.</summary>
internal struct Mat3
{
    /// <summary>
    /// The first digit is the row, the second the column, as the product reads them.
    /// </summary>
    public float m00, m01, m02, m10, m11, m12, m20, m21, m22;

    public static Mat3 Diagonal(Vec3 d) => new() { m00 = d.x, m11 = d.y, m22 = d.z };

    /// <summary>R·diag(d)·Rᵀ for the rotation q.</summary>
    public static Mat3 Rotated(Quat q, Vec3 d)
    {
        // The columns of R; q must be of unit length, or their scale enters the result squared.
        var c0 = q * Vec3.right; var c1 = q * Vec3.up; var c2 = q * Vec3.forward;
        var m = new Mat3();
        // Entry ij sums ck[i]·ck[j]·d[k] over the axes: a quarter turn about z gives m00 = d.y and
        // m11 = d.x.
        m.m00 = c0.x * c0.x * d.x + c1.x * c1.x * d.y + c2.x * c2.x * d.z;
        m.m01 = c0.x * c0.y * d.x + c1.x * c1.y * d.y + c2.x * c2.y * d.z;
        m.m02 = c0.x * c0.z * d.x + c1.x * c1.z * d.y + c2.x * c2.z * d.z;
        m.m11 = c0.y * c0.y * d.x + c1.y * c1.y * d.y + c2.y * c2.y * d.z;
        m.m12 = c0.y * c0.z * d.x + c1.y * c1.z * d.y + c2.y * c2.z * d.z;
        m.m22 = c0.z * c0.z * d.x + c1.z * c1.z * d.y + c2.z * c2.z * d.z;
        // The result is symmetric, so the lower half is copied from the upper.
        m.m10 = m.m01; m.m20 = m.m02; m.m21 = m.m12;
        return m;
    }

    // the solver's innermost product: a call for each would cost more than the sums
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator *(in Mat3 m, Vec3 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z);
}
