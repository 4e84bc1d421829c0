/*
 * Checks when a renderer or mesh holder shares an asset and when it makes its own copy. Reading
 * `SharedMaterial` or `SharedMesh` hands out the common instance, while the first read of
 * `Material`, `Materials` or `Mesh` copies it and puts the copy in its place. The last two tests
 * cover the world bounds and the list of enabled renderers in `SceneGraphics`; none of the tests
 * runs a frame, so these results must be up to date at once.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests.Graphics;

/// <summary>A renderer's own material against its shared one, mesh holders, and world bounds.</summary>
public sealed class RendererMaterialTests : CoreTestBase
{
    /// <summary>
    /// Without a given mesh each call builds a new cylinder, so two chips share their material but
    /// not their mesh.
    /// </summary>
    private static MeshRenderer Chip(string name, Material shared, Mesh? mesh = null)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = mesh ?? MeshShapes.Cylinder(0.5f, 0.1f, 8);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void The_own_material_is_copied_once_and_changes_only_its_renderer()
    {
        var shared = new Material(Shader.Find("Mobile/Diffuse"), "ChipFace");
        var a = Chip("a", shared);
        var b = Chip("b", shared);

        // This read has a side effect: it makes the copy and installs it, so from here on
        // `SharedMaterial` of the same renderer returns the copy as well.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal("ChipFace (Instance)", own.Name);
        Assert.Same(shared.Shader, own.Shader);

        var face = new Texture2D(2, 2, name: "chip_100");
        own.MainTexture = face;
        Assert.Null(shared.MainTexture);
        Assert.Same(shared, b.SharedMaterial);

        // The shared material reaches every renderer that still shares it, not the one with its own copy.
        shared.Color = Color.Red;
        Assert.Equal(Color.Red, b.SharedMaterial!.Color);
        // The copy was taken while the shared material was still white, and later changes to the
        // source do not reach it.
        Assert.Equal(Color.White, a.Material!.Color);
    }

    [Fact]
    public void A_copied_object_starts_out_sharing_the_originals_material_and_copies_its_own_on_first_use()
    {
        var template = Chip("template", new Material(Shader.Find("Mobile/Diffuse"), "Chip"));
        var templateOwn = template.Material!;
        // The copied object refers to the template's own material but does not count as its owner.
        // That is why its first read of `Material` copies once more; otherwise its texture would
        // show on the template too.
        var copy = SceneObject.Instantiate(template.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.Same(templateOwn, copy.SharedMaterial);
        var copyOwn = copy.Material!;
        Assert.NotSame(templateOwn, copyOwn);
        // A copy of a copy does not gain a second "(Instance)" in its name.
        Assert.Equal("Chip (Instance)", copyOwn.Name);
        copyOwn.MainTexture = new Texture2D(1, 1);
        Assert.Null(templateOwn.MainTexture);
        Assert.Same(template.SceneObject.GetComponent<MeshFilter>()!.SharedMesh, copy.SceneObject.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void Every_slot_is_copied_by_the_materials_list_and_setting_the_material_takes_it_as_it_is()
    {
        var edge = new Material(Shader.Find("Mobile/Diffuse"), "Edge");
        var face = new Material(Shader.Find("Mobile/Diffuse"), "Face");
        var r = Chip("chip", edge);
        r.SharedMaterials = [edge, face, null];
        // Reading the list copies all filled slots in one go; an empty slot stays null and keeps
        // its place, so slot numbers still match the sub-meshes.
        var own = r.Materials;
        Assert.Equal(3, own.Length);
        Assert.NotSame(edge, own[0]);
        Assert.NotSame(face, own[1]);
        Assert.Null(own[2]);
        Assert.Same(own[1], r.Materials[1]);

        var given = new Material(Shader.Find("Engine/Unlit"), "Given");
        // Assigning counts as handing over an own material: reading it back gives the same
        // instance, with no copy made. It replaces slot 0 only.
        r.Material = given;
        Assert.Same(given, r.Material);
        Assert.Same(given, r.GetSharedMaterial(0));
        // A slot past the end reads as null and does not throw.
        Assert.Null(r.GetSharedMaterial(5));
    }

    [Fact]
    public void A_mesh_holder_copies_its_mesh_only_when_asked_for_its_own()
    {
        var mesh = MeshShapes.Box(Vector3.One);
        var a = new SceneObject("a").AddComponent<MeshFilter>();
        var b = new SceneObject("b").AddComponent<MeshFilter>();
        a.SharedMesh = b.SharedMesh = mesh;
        var own = a.Mesh!;
        Assert.NotSame(mesh, own);
        Assert.Same(own, a.Mesh);
        own.SetVertices([Vector3.Zero]);
        // 24 is the untouched box, six faces of four vertices; the cut to a single vertex stayed
        // in the copy held by `a`.
        Assert.Equal(24, b.SharedMesh!.VertexCount);
    }

    [Fact]
    public void The_world_bounds_follow_the_object_and_the_mesh()
    {
        var r = Chip("chip", new Material(Shader.Find("Mobile/Diffuse")), MeshShapes.Box(new Vector3(2, 1, 2)));
        r.Transform.Position = new Vector3(10, 0, 0);
        r.Transform.LocalScale = new Vector3(1, 3, 1);
        // The scale is applied per axis: (2, 1, 2) times (1, 3, 1) gives a size of (2, 3, 2)
        // around the moved centre.
        Assert.Equal(new Bounds(new Vector3(10, 0, 0), new Vector3(2, 3, 2)), r.Bounds);
        r.SceneObject.GetComponent<MeshFilter>()!.SharedMesh = null;
        // Without a mesh the bounds shrink to a point at the object's position; they are not reset
        // to the world origin.
        Assert.Equal(new Bounds(new Vector3(10, 0, 0), Vector3.Zero), r.Bounds);
    }

    [Fact]
    public void Enabled_renderers_are_listed_with_their_world()
    {
        var scene = SceneGraphics.For(World);
        var a = Chip("a", new Material());
        var b = Chip("b", new Material());
        // Renderers are listed in the order they were enabled, and they leave the list when the
        // component is disabled, its object is deactivated or the object is destroyed.
        Assert.Equal([a, b], scene.Renderers);
        a.Enabled = false;
        Assert.Equal([b], scene.Renderers);
        b.SceneObject.SetActive(false);
        Assert.Empty(scene.Renderers);
        // Enabled again first, so that the destruction has something to take off the list.
        a.Enabled = true;
        SceneObject.DestroyNow(a.SceneObject);
        Assert.Empty(scene.Renderers);
    }
}
