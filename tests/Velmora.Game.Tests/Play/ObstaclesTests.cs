/*
 * Checks the block prefabs, and what becomes of a block that reaches the ground, in a LevelStage.
 * Drop places a prefab above the stage's anchor, and running the host lets it fall. On the ground
 * a block loses its tag and RigidBody and shrinks to nothing in about a second, while its node
 * stays; one tagged Bonus or resting on a stand keeps everything. The other tests load prefabs,
 * materials and textures and check that no problems were logged.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

/// <summary>Block prefabs and what happens to a block that reaches the ground.</summary>
public sealed class ObstaclesTests : IDisposable
{
    readonly LevelStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The height is local to the anchor, and a null tag keeps the one the prefab carries.
    /// </summary>
    Node Drop(string prefab, string? tag = null, float height = 3)
    {
        var block = stage.Prefab(prefab, stage.Anchor, new Vector3(0, height, 0));
        if (tag is not null) block.Tag = tag;
        return block;
    }

    /// <summary>
    /// The last row strips the tag beforehand: the ground acts on a block without a block tag too.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Obstacles", null)]
    [InlineData("Prefabs/Glass", null)]
    [InlineData("Prefabs/TNT", null)]
    [InlineData("Prefabs/Bridge", null)]
    [InlineData("Prefabs/Obstacles", "Untagged")]
    public void A_block_that_lands_on_the_ground_loses_its_tag_and_body_and_shrinks_where_it_lies(string prefab, string? tag)
    {
        var block = Drop(prefab, tag);
        var scale = block.LocalScale;
        // The loss of the body is the sign of landing, so the times below count from that moment.
        Assert.True(stage.Host.RunUntil(() => block.GetComponent<RigidBody>() is null, 120), "the block kept its body");
        Assert.Equal("Untagged", block.Tag);
        var landed = block.Position;
        Assert.InRange(landed.Y, 0, 0.6);
        stage.Host.RunSeconds(0.5f);
        // Half a second in, the block must be partly shrunk, which rules out both a sudden
        // vanishing and a late start.
        Assert.InRange(block.LocalScale.X, 0.01f * scale.X, 0.9f * scale.X);
        // This brings the total to 1.05 seconds, just past the end of the shrinking.
        stage.Host.RunSeconds(0.55f);
        Assert.Equal(Vector3.Zero, block.LocalScale);
        Assert.True(block.IsAlive());
        Assert.Equal(landed, block.Position);
        Assert.NotNull(block.GetComponent<ObstaclesClass>());
    }

    [Fact]
    public void A_grounded_block_hears_of_no_later_contact()
    {
        var block = Drop("Prefabs/Obstacles");
        // The log is attached before the fall, so it hears the landing itself.
        var log = block.AddComponent<ContactLog>();
        stage.Host.RunSeconds(1.5f);
        Assert.Equal(["Plane"], log.Names);
        // Without a body it is a static collider: dragged along the ground it never touches the ground again.
        block.Position += new Vector3(2, -0.2f, 0);
        stage.Host.RunSeconds(1.5f);
        Assert.Equal(["Plane"], log.Names);
    }

    [Fact]
    public void The_bonus_target_and_blocks_landing_on_a_stand_are_left_alone()
    {
        var stand = stage.Prefab("Prefabs/StandTop", stage.Anchor, new Vector3(4, 1.75f, 0));
        var onStand = Drop("Prefabs/Obstacles");
        // Drop puts each block at x = 0, so this one is moved over the stand before the target is
        // dropped in the same place.
        onStand.LocalPosition = new Vector3(4, 3, 0);
        var target = Drop("Prefabs/Obstacles", tag: "Bonus");
        stage.Host.RunSeconds(2);
        Assert.Equal("Bonus", target.Tag);
        Assert.NotNull(target.GetComponent<RigidBody>());
        Assert.Equal(Vector3.One, target.LocalScale);
        Assert.Equal("Obstacles", onStand.Tag);
        Assert.NotNull(onStand.GetComponent<RigidBody>());
        // A height near 2.5 means it rests on the stand; a landed block lies at 0.6 or below.
        Assert.InRange(onStand.Position.Y, 2.45f, 2.55f);
        Assert.True(stand.IsAlive());
    }

    /// <summary>
    /// Each row holds the path, the tag, the mass and whether the prefab carries a sound source.
    /// </summary>
    public static TheoryData<string, string, float, bool> Blocks() => new()
    {
        { "Prefabs/Obstacles", "Obstacles", 10f, true },
        { "Prefabs/Glass", "Glass", 8f, false },
        { "Prefabs/TNT", "TNT", 12f, true },
        { "Prefabs/Bridge", "Bridge", 4f, false },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void Block_prefabs_carry_their_tag_body_collider_look_and_sound(string path, string tag, float mass, bool sounds)
    {
        var template = stage.Runtime.Resources.Load<Node>(path)!;
        // The four prefabs share the node name Obstacles, so the tag is what tells the kinds
        // apart.
        Assert.Equal(("Obstacles", tag), (template.Name, template.Tag));
        Assert.NotNull(template.GetComponent<ObstaclesClass>());
        Assert.Equal(mass, template.GetComponent<RigidBody>()!.Mass);
        Assert.NotNull(template.GetComponent<BoxCollider>());
        var renderer = template.GetComponent<MeshRenderer>()!;
        Assert.NotNull(renderer.SharedMaterial!.MainTexture);
        // The renderer comes before everything else: its material is the block's first.
        Assert.IsType<MeshRenderer>(template.Components[0]);
        Assert.Equal(sounds, template.GetComponent<Velmora.Engine.Audio.AudioSource>() is not null);
        Assert.Empty(stage.Problems());
    }

    [Theory]
    [InlineData("Obstacles")]
    [InlineData("Glass")]
    [InlineData("Bridge")]
    public void Every_tag_has_its_four_texture_variants(string tag)
    {
        // Variants are numbered 0 to 3 in a folder named after the tag, as in Glass/2.
        for (int v = 0; v < 4; v++) Assert.NotNull(stage.Runtime.Resources.Load<Texture>($"{tag}/{v}"));
        Assert.Empty(stage.Problems());
    }

    [Fact]
    public void The_bonus_material_and_its_stage_textures_exist()
    {
        var material = stage.Runtime.Resources.Load<Material>("Bonus/Bonus")!;
        Assert.Equal("Bonus/1", material.MainTexture!.Name);
        // The material already carries the first texture, so the later stages start at 2.
        for (int s = 2; s <= 4; s++) Assert.NotNull(stage.Runtime.Resources.Load<Texture>($"Bonus/{s}"));
        Assert.NotNull(stage.Runtime.Resources.Load<Texture>("glass"));
        Assert.Empty(stage.Problems());
    }

    sealed class ContactLog : Component
    {
        public List<string> Names = new();

        /// <summary>
        /// Records the name the collision reports, which for the ground is Plane.
        /// </summary>
        protected override void OnCollisionEnter(Collision collision) => Names.Add(collision.Name);
    }
}
