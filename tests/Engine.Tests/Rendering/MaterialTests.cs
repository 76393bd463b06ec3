/*
 * Pins down who owns a material: drawers share one until a drawer's own copy is asked for, and
 * from then on changes stay with that drawer. The drawer tests build a small world of boxes, write
 * through one access path and read back through the others, so a copy missing or made too often
 * shows as a wrong colour or a wrong instance. The last test needs no world and covers the
 * property store alone. No frame is drawn here.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Tinting_one_renderer_leaves_the_shared_material_and_the_others_alone()
    {
        var world = new World();
        var paint = Material.Lit(Color.white, "Paint");
        var a = Scene.AddBox(world, Vector3.Zero, paint, name: "A");
        var b = Scene.AddBox(world, Vector3.One, paint, name: "B");

        // Reading material puts the copy into the drawer's own slot, so sharedMaterial returns
        // that copy from here on and the tint misses paint.
        a.material.Color = Color.red;

        Assert.Equal(Color.white, paint.Color);
        Assert.Same(paint, b.sharedMaterial);
        Assert.Equal(Color.white, b.sharedMaterial!.Color);
        Assert.NotSame(paint, a.sharedMaterial);
        Assert.Equal(Color.red, a.sharedMaterial!.Color);
        Assert.Same(a.material, a.material); // one copy per renderer, made once
        // a change to the shared material still reaches those that did not take a copy
        paint.Color = Color.green;
        Assert.Equal(Color.green, b.sharedMaterial.Color);
        Assert.Equal(Color.red, a.material.Color);
    }

    [Fact]
    public void Material_list_copy_modify_assign_swaps_a_slot()
    {
        var world = new World();
        Material cross = Material.Lit(Color.gray, "Cross"), seamless = Material.Lit(Color.black, "Seamless"), wet = Material.Lit(Color.blue, "Wet");
        var road = Scene.AddBox(world, Vector3.Zero);
        road.sharedMaterials = [cross, seamless];

        // A slot is swapped in three steps: read the list, change it, assign it back. Skipping the
        // last step leaves the drawer as it was.
        var list = road.sharedMaterials;
        list[1] = wet;
        Assert.Same(seamless, road.sharedMaterials[1]); // the copy alone changed
        road.sharedMaterials = list;
        list[0] = wet;                                   // and assigning took a copy too
        Assert.Same(cross, road.MaterialFor(0));
        Assert.Same(wet, road.MaterialFor(1));
        Assert.Same(wet, road.MaterialFor(5));           // extra sub-meshes use the last slot
    }

    [Fact]
    public void Renderer_copies_of_every_slot_are_its_own()
    {
        var world = new World();
        var body = Material.Lit(Color.white, "Body");
        var glass = Material.Transparent(new Color(1, 1, 1, 0.3f), name: "Glass");
        var car = Scene.AddBox(world, Vector3.Zero);
        car.sharedMaterials = [body, glass];
        // The array holds the drawer's own copies, so the tint below reaches the car without
        // assigning the array back.
        var own = car.materials;
        own[1].SetColor("_Color", new Color(1, 0, 0, 0.3f));
        Assert.Equal(new Color(1, 1, 1, 0.3f), glass.Color);
        Assert.Same(own[1], car.materials[1]);
        Assert.Equal(BlendMode.Alpha, own[1].Blend); // the copy keeps the settings
    }

    [Fact]
    public void A_clone_takes_its_own_copy_rather_than_tinting_its_template()
    {
        var world = new World();
        var template = Scene.AddBox(world, Vector3.Zero, Material.Lit(Color.white), name: "Template");
        template.material.Color = Color.red;
        var clone = world.Clone(template.Object).GetComponent<MeshDrawer>()!;
        Assert.Equal(Color.red, clone.sharedMaterial!.Color); // it starts looking the same
        // The slot the clone inherited was already a private copy of the template's, yet the clone
        // must still make another, or blue would land on the template.
        clone.material.Color = Color.blue;
        Assert.Equal(Color.red, template.material.Color);
        Assert.NotSame(template.material, clone.material);
    }

    [Fact]
    public void Properties_by_name_and_id_meet_and_bad_values_are_refused()
    {
        var m = new Material("Dissolve");
        int id = ShaderProperty.Id("_DissolveAmount");
        Assert.Equal(id, ShaderProperty.DissolveAmount);
        m.SetFloat("_DissolveAmount", 0.25f);
        Assert.Equal(0.25f, m.GetFloat(id));
        // Taken after the one valid write, so a refused write that still raised the version would
        // fail below.
        int before = m.Version;
        m.SetFloat(id, float.NaN);
        m.SetColor("_Color", new Color(float.PositiveInfinity, 0, 0));
        m.SetMatrix("_M", new Matrix4x4(float.NaN, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1));
        Assert.Equal(0.25f, m.GetFloat(id));
        Assert.Equal(Color.white, m.Color);
        Assert.False(m.HasProperty("_M"));
        Assert.Equal(before, m.Version);
        Assert.Equal(7f, m.GetFloat("_Missing", 7f));
        m.SetTexture("_MaskTex", Texture.White);
        Assert.Same(Texture.White, m.GetTexture("_MaskTex"));
    }
}
