/*
 * Builds small scene trees, runs AndroidShader and AndroidLight on them and reads back the shaders
 * and shadow modes they leave. The trees are assembled under an inactive root, the component's
 * fields are set, and only then is the root activated, because the results are read straight after
 * SetActive(true). One helper fills a renderer with a material per shader name and the other reads
 * the names back in slot order. The last test comes in by another way, through a JSON template
 * that names both components.
 */
using Engine;
using Engine.UI;
using Shell.Tests.App;

namespace Shell.Tests.Platform;

/// <summary>The phone adaptation components that templates carry: the shader swap and the light without shadows.</summary>
public sealed class AndroidAdaptationTests : AppTestBase
{
    private static MeshRenderer Renderer(SceneObject o, params string[] shaders)
    {
        var r = o.AddComponent<MeshRenderer>();
        // A repeated shader name still gets its own material, so a swap in one slot can't show up
        // in another through a shared object.
        r.SharedMaterials = [.. shaders.Select(s => new Material(Shader.Find(s), s))];
        return r;
    }

    private static string[] Shaders(Renderer r) => [.. r.SharedMaterials.Select(m => m!.Shader.Name)];

    [Fact]
    public void The_shader_swap_gives_each_effect_and_map_material_its_replacement_below_it_and_on_active_children_only()
    {
        var root = new SceneObject("Effects");
        root.SetActive(false);
        // One slot for each outcome: the first must take shader, the second shaderAdd, the third
        // mapShader, and the fourth must still read Mobile/Diffuse after the swap.
        var own = Renderer(root, "Effect/UVAniHHRD", "Effect/HunHeRaoDongAdd", "ZornShader/MapShader_FW01", "Mobile/Diffuse");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        var childRenderer = Renderer(child, "Effect/UVAniRD", "Effect/UVAniRDAdd");
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(root.Transform, false);
        var hiddenRenderer = Renderer(hidden, "Effect/HunHeRaoDong");
        // Switched off on its own, so it stays inactive when the root comes on and its material
        // must keep the old shader.
        hidden.SetActive(false);
        var swap = root.AddComponent<AndroidShader>();
        swap.shader = Shader.Find("Mobile/Diffuse");
        swap.shaderAdd = Shader.Find("Mobile/Particles/Additive");
        swap.mapShader = Shader.Find("Unlit/Texture");
        root.SetActive(true);

        Assert.Equal(["Mobile/Diffuse", "Mobile/Particles/Additive", "Unlit/Texture", "Mobile/Diffuse"], Shaders(own));
        Assert.Equal(["Mobile/Diffuse", "Mobile/Particles/Additive"], Shaders(childRenderer));
        Assert.Equal(["Effect/HunHeRaoDong"], Shaders(hiddenRenderer));
    }

    [Fact]
    public void The_three_tests_run_in_order_against_the_material_s_current_shader()
    {
        var root = new SceneObject("Effects");
        root.SetActive(false);
        var r = Renderer(root, "Effect/UVAniRD", "Effect/UVAniRD");
        var swap = root.AddComponent<AndroidShader>();
        // The first replacement is itself one the second test swaps, and an empty one leaves its materials alone.
        swap.shader = Shader.Find("Effect/HunHeRaoDongAdd");
        swap.shaderAdd = Shader.Find("ZornShader/MapShader_FW01");
        swap.mapShader = Shader.Find("Unlit/Texture");
        root.SetActive(true);
        // Effect/UVAniRD first becomes Effect/HunHeRaoDongAdd, which the second test turns into
        // ZornShader/MapShader_FW01 and the third into Unlit/Texture. Were the tests to look at
        // the shader a material began with, both slots would end at Effect/HunHeRaoDongAdd.
        Assert.Equal(["Unlit/Texture", "Unlit/Texture"], Shaders(r));

        var other = new SceneObject("Other");
        other.SetActive(false);
        var kept = Renderer(other, "Effect/UVAniRD");
        // No replacement is set here, so the matching material has nothing to change to.
        other.AddComponent<AndroidShader>();
        other.SetActive(true);
        Assert.Equal(["Effect/UVAniRD"], Shaders(kept));
    }

    [Fact]
    public void The_light_of_a_marked_object_casts_no_shadows_and_an_object_without_one_is_left_alone()
    {
        var lamp = new SceneObject("Lamp");
        lamp.SetActive(false);
        var light = lamp.AddComponent<Light>();
        light.Shadows = LightShadows.Soft;
        lamp.AddComponent<AndroidLight>();
        // A light on a separate object without AndroidLight shows that the change stays with the
        // marked object.
        var other = new SceneObject("Other").AddComponent<Light>();
        other.Shadows = LightShadows.Hard;
        lamp.SetActive(true);
        Assert.Equal(LightShadows.None, light.Shadows);
        Assert.Equal(LightShadows.Hard, other.Shadows);

        // With no Light beside it, the component has to do nothing and leave Problems empty.
        new SceneObject("Dark").AddComponent<AndroidLight>();
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_template_that_names_both_builds_with_its_shaders_by_name()
    {
        const string json = """
            { "format": "view-template", "version": 1,
              "root": { "name": "Scene", "transform": {},
                        "components": [ { "type": "AndroidLight" },
                                        { "type": "AndroidShader", "fields": { "shader": "Mobile/Diffuse", "shaderAdd": "Mobile/Particles/Additive" } } ] } }
            """;
        var made = ViewTemplate.Parse(json, "scene").Instantiate(Driver.World, null);
        Driver.Frame();
        Assert.NotNull(made.GetComponent<AndroidLight>());
        var swap = made.GetComponent<AndroidShader>()!;
        // The template names only two of the three shaders, so mapShader has to stay null while
        // the others are found by name.
        Assert.Equal(("Mobile/Diffuse", "Mobile/Particles/Additive", null), (swap.shader?.Name, swap.shaderAdd?.Name, swap.mapShader?.Name));
        Assert.DoesNotContain(Logged, e => e.Kind != LogKind.Plain && e.Message.Contains("Scene"));
    }
}
