/*
 * Checks the built-in meshes that PrimitiveMeshes.Get hands out, by geometry and not by a stored
 * vertex list. The closed shapes go through one theory fed by Shapes, which walks the indices
 * three at a time and tests volume, winding, extents and normals. The plane encloses nothing, so
 * its own test takes area and direction. The last two tests pin triangle counts and the sharing of
 * meshes.
 */
using System.Numerics;
using Motorcade.Engine.Rendering;

namespace Motorcade.Tests.Engine.Rendering;

public class PrimitiveMeshTests
{
    /// <summary>
    /// Each shape in each detail with the volume its documented size gives, the least share of it the polygon
    /// keeps (32 sides lose under 3 %, 10 sides and 6 rings up to a fifth), and its extent along Y.
    /// </summary>
    public static TheoryData<MeshShape, MeshDetail, float, float, float> Shapes => new()
    {
        { MeshShape.Box, MeshDetail.Fine, 1f, 0.999f, 0.5f },
        { MeshShape.Sphere, MeshDetail.Fine, float.Pi / 6f, 0.97f, 0.5f },
        { MeshShape.Cylinder, MeshDetail.Fine, float.Pi / 4f, 0.97f, 0.5f },
        { MeshShape.Capsule, MeshDetail.Fine, float.Pi / 4f + float.Pi / 6f, 0.97f, 1f },
        { MeshShape.Cone, MeshDetail.Fine, float.Pi / 12f, 0.97f, 0.5f },
        { MeshShape.Box, MeshDetail.Coarse, 1f, 0.999f, 0.5f },
        { MeshShape.Sphere, MeshDetail.Coarse, float.Pi / 6f, 0.8f, 0.5f },
        { MeshShape.Cylinder, MeshDetail.Coarse, float.Pi / 4f, 0.93f, 0.5f },
        { MeshShape.Capsule, MeshDetail.Coarse, float.Pi / 4f + float.Pi / 6f, 0.85f, 1f },
        { MeshShape.Cone, MeshDetail.Coarse, float.Pi / 12f, 0.93f, 0.5f },
    };

    /// <summary>
    /// The expected volumes follow from a unit size: a sphere of radius 0.5 holds 4/3 · π · 0.125 =
    /// π/6, and the capsule is a cylinder of height 1 plus that sphere, so it reaches 1 along Y.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void ClosedShape_EnclosesItsVolume_WithEveryTriangleFacingOut(MeshShape shape, MeshDetail detail, float volume, float kept, float halfHeight)
    {
        var mesh = PrimitiveMeshes.Get(shape, detail);
        // Signed volume by the divergence theorem: positive and right only when every face points out and none is missing.
        float signed = 0f;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            // One sixth of a · (b × c) is the signed volume of the tetrahedron from the origin to
            // the triangle; over a closed surface the parts outside the shape cancel.
            signed += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            var face = Vector3.Cross(b - a, c - a);
            var vertexNormals = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
            // The sum alone could hide a small flipped triangle within its tolerance, so each one
            // is also held against its own vertex normals.
            Assert.True(Vector3.Dot(face, vertexNormals) > 0f, $"{shape}: triangle {t / 3} winds against its normals");
        }
        // Round shapes are polygons: a little under the true volume.
        Assert.InRange(signed, volume * kept, volume * 1.001f);

        float radius = PrimitiveMeshes.BoundingRadius(shape);
        foreach (var p in mesh.Positions)
        {
            Assert.InRange(p.Y, -halfHeight - 1e-5f, halfHeight + 1e-5f);
            Assert.InRange(float.Abs(p.X), 0f, 0.5f + 1e-5f);
            Assert.InRange(float.Abs(p.Z), 0f, 0.5f + 1e-5f);
            // No slack here, unlike the extents: a radius rounded below the farthest vertex fails.
            // A unit box's corner lies √0.75 ≈ 0.866 out.
            Assert.True(p.Length() <= radius, $"{shape}: {p} lies outside the bounding radius {radius}");
        }
        foreach (var n in mesh.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    [Fact]
    public void Plane_IsOneUnitSquareFacingUp()
    {
        var mesh = PrimitiveMeshes.Get(MeshShape.Plane);
        Assert.Equal(2, mesh.Indices.Length / 3);
        float area = 0f;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            // The cross product is twice the triangle's area, and it points up only for the right
            // winding.
            var face = Vector3.Cross(mesh.Positions[mesh.Indices[t + 1]] - a, mesh.Positions[mesh.Indices[t + 2]] - a);
            Assert.True(face.Y > 0f, "the plane's triangles must face up");
            area += face.Length() / 2f;
        }
        Assert.Equal(1f, area, 4);
        Assert.All(mesh.Positions, p => Assert.Equal(0f, p.Y));
    }

    /// <summary>The coarse round shapes are the software renderer's budget: a sphere of 100 triangles, a cylinder of 40.</summary>
    [Theory]
    [InlineData(MeshShape.Sphere, 100, 960)]
    [InlineData(MeshShape.Cylinder, 40, 128)]
    [InlineData(MeshShape.Box, 12, 12)]
    public void Detail_SetsTheTriangleCount_AndBoxesShareOneMesh(MeshShape shape, int coarse, int fine)
    {
        // The coarse counts fit 10 sides and 6 rings: 2 · 10 · 5 = 100 for the sphere and 4 · 10 =
        // 40 for the cylinder.
        Assert.Equal(coarse, PrimitiveMeshes.Get(shape, MeshDetail.Coarse).Indices.Length / 3);
        Assert.Equal(fine, PrimitiveMeshes.Get(shape, MeshDetail.Fine).Indices.Length / 3);
        // Tested both ways: equal counts must give equal meshes, different counts unequal ones.
        Assert.Equal(coarse == fine, PrimitiveMeshes.Get(shape, MeshDetail.Coarse) == PrimitiveMeshes.Get(shape, MeshDetail.Fine));
    }

    [Fact]
    public void Get_ReturnsOneSharedMeshPerShape_AndRefusesCustom()
    {
        Assert.Same(PrimitiveMeshes.Get(MeshShape.Sphere), PrimitiveMeshes.Get(MeshShape.Sphere));
        Assert.NotEqual(PrimitiveMeshes.Get(MeshShape.Box).KeyId, PrimitiveMeshes.Get(MeshShape.Cone).KeyId);
        Assert.Throws<ArgumentOutOfRangeException>(() => PrimitiveMeshes.Get(MeshShape.Custom));
    }
}
