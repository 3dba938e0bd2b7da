/*
 * Converts between System.Numerics and Jitter types, and does the double-precision tensor
 * arithmetic behind a body's mass. PhysicsBody.Rebuild takes each shape's inertia through Sym3:
 * shifted to the shape's centre of mass, rotated into the owner's frame, summed, then shifted to
 * the common centre. ApplyMass later scales that sum and narrows it to floats. Matrices passed as
 * spans hold nine values row by row.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Platform;

internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The rotation matrix of a unit quaternion, column convention (v' = R v), as doubles.</summary>
    public static void RotationMatrix(Quaternion q, Span<double> r)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Entry (row, column) sits at row * 3 + column. A quarter turn about Z (z = w = √½) gives
        // r[0] = 0, r[1] = -1, r[3] = 1, so X turns into Y.
        r[0] = 1 - 2 * (y * y + z * z); r[1] = 2 * (x * y - z * w); r[2] = 2 * (x * z + y * w);
        r[3] = 2 * (x * y + z * w); r[4] = 1 - 2 * (x * x + z * z); r[5] = 2 * (y * z - x * w);
        r[6] = 2 * (x * z - y * w); r[7] = 2 * (y * z + x * w); r[8] = 1 - 2 * (x * x + y * y);
    }

    public static JMatrix ToJMatrix(ReadOnlySpan<double> r) => new(
        (float)r[0], (float)r[1], (float)r[2],
        (float)r[3], (float)r[4], (float)r[5],
        (float)r[6], (float)r[7], (float)r[8]);

    /// <summary>Angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt, out float angle)
    {
        // The conjugate is the inverse only for a unit quaternion, so from must be one.
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // d and -d are the same rotation; a non-negative W picks the shorter way, so 270° becomes
        // 90° about the opposite axis.
        if (d.W < 0f) d = -d;
        float s = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        angle = 2f * MathF.Atan2(s, d.W);
        // With almost no turn the axis is undefined and the division below would blow up.
        if (s < 1e-9f) return Vector3.Zero;
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
    }
}

/// <summary>A symmetric 3×3 matrix in doubles, for summing inertia tensors.</summary>
internal struct Sym3
{
    public double XX, XY, XZ, YY, YZ, ZZ;

    public static Sym3 From(in JSymmetricMatrix m) => new()
    {
        XX = m.M11, XY = m.M12, XZ = m.M13, YY = m.M22, YZ = m.M23, ZZ = m.M33,
    };

    /// <summary>
    /// ApplyMass passes wanted mass / summed mass: 10 over 2 scales each entry by 5.
    /// </summary>
    public readonly JSymmetricMatrix ToJitter(double scale) => new(
        (float)(XX * scale), (float)(XY * scale), (float)(XZ * scale),
        (float)(YY * scale), (float)(YZ * scale), (float)(ZZ * scale));

    /// <summary>R · this · Rᵀ.</summary>
    public readonly Sym3 Rotated(ReadOnlySpan<double> r)
    {
        Span<double> m = [XX, XY, XZ, XY, YY, YZ, XZ, YZ, ZZ];
        Span<double> o = stackalloc double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                double s = 0;
                // Indexing the second r by j * 3 + l reads it transposed.
                for (int k = 0; k < 3; k++)
                    for (int l = 0; l < 3; l++)
                        s += r[i * 3 + k] * m[k * 3 + l] * r[j * 3 + l];
                o[i * 3 + j] = s;
            }
        return new Sym3 { XX = o[0], XY = o[1], XZ = o[2], YY = o[4], YZ = o[5], ZZ = o[8] };
    }

    /// <summary>Adds the point-mass term m (|d|² E − d dᵀ) that moves an inertia by d (parallel axis).</summary>
    public void AddParallelAxis(double m, double dx, double dy, double dz)
    {
        // A negative m undoes a shift. For m = 2, d = (3, 0, 0), YY and ZZ grow by 18 and XX
        // stays.
        double d2 = dx * dx + dy * dy + dz * dz;
        XX += m * (d2 - dx * dx); YY += m * (d2 - dy * dy); ZZ += m * (d2 - dz * dz);
        XY -= m * dx * dy; XZ -= m * dx * dz; YZ -= m * dy * dz;
    }

    public void Add(in Sym3 o)
    {
        XX += o.XX; XY += o.XY; XZ += o.XZ; YY += o.YY; YZ += o.YZ; ZZ += o.ZZ;
    }
}
