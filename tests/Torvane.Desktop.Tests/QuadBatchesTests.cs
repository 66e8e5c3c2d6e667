using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;

namespace Torvane.Desktop.Tests;

/// <summary>The renderer's drawing order: quads that overlap keep the list's order, alike pieces side by side share batches.</summary>
public sealed class QuadBatchesTests
{
    static readonly Texture[] Textures = [Texture.Create(4, 4), Texture.Create(4, 4), Texture.Create(4, 4), Texture.Create(4, 4)];

    static Quad At(float x, float y, float w, float h, Texture texture, int clip = -1, float alpha = 1) => new()
    {
        Texture = texture,
        P0 = new Vector2(x, y),
        P1 = new Vector2(x + w, y),
        P2 = new Vector2(x + w, y + h),
        P3 = new Vector2(x, y + h),
        Color = new Color(1, 1, 1, alpha),
        Clip = clip,
    };

    static bool Overlap(Quad a, Quad b) =>
        a.P0.X <= b.P2.X && b.P0.X <= a.P2.X && a.P0.Y <= b.P2.Y && b.P0.Y <= a.P2.Y;

    /// <summary>How many times the texture or the clip changes along the drawing order, the first batch included.</summary>
    static int Batches(List<Quad> quads, QuadBatches plan)
    {
        int batches = 0;
        for (int o = 0; o < plan.Count; o++)
        {
            Quad q = quads[plan.Order[o]], before = o > 0 ? quads[plan.Order[o - 1]] : default;
            if (o == 0 || !ReferenceEquals(q.Texture, before.Texture) || q.Clip != before.Clip) batches++;
        }
        return batches;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void Every_quad_that_draws_is_drawn_once_and_overlapping_ones_keep_their_order(int seed, bool whole)
    {
        var rng = new Random(seed);
        var quads = new List<Quad>();
        for (int i = 0; i < 400; i++)
        {
            // Small and large, some reaching past the window's edges, some drawing nothing.
            float w = rng.Next(2) == 0 ? rng.Next(4, 60) : rng.Next(60, 400), h = rng.Next(2) == 0 ? rng.Next(4, 60) : rng.Next(60, 500);
            quads.Add(At(rng.Next(-40, 540), rng.Next(-40, 960), w, h, Textures[rng.Next(Textures.Length)], rng.Next(3) - 1,
                rng.Next(10) == 0 ? 0 : 1));
        }
        var damage = whole ? new Rect(0, 0, 540, 960) : new Rect(100, 200, 250, 300);
        var plan = new QuadBatches();
        plan.Plan(quads, damage, whole, 540, 960);

        var position = new int[quads.Count];
        Array.Fill(position, -1);
        for (int o = 0; o < plan.Count; o++)
        {
            Assert.Equal(-1, position[plan.Order[o]]);
            position[plan.Order[o]] = o;
        }
        for (int i = 0; i < quads.Count; i++)
        {
            Quad q = quads[i];
            bool reaches = q.P2.X > damage.X && q.P0.X < damage.XMax && q.P2.Y > damage.Y && q.P0.Y < damage.YMax;
            Assert.Equal(q.Color.A > 0 && (whole || reaches), position[i] >= 0);
        }
        for (int i = 0; i < quads.Count; i++)
            for (int j = i + 1; j < quads.Count; j++)
                if (position[i] >= 0 && position[j] >= 0 && Overlap(quads[i], quads[j])) Assert.True(position[i] < position[j], $"{i} before {j}");
    }

    [Fact]
    public void A_grid_of_alike_cells_draws_in_a_batch_a_texture_between_what_lies_under_and_over_it()
    {
        Texture card = Textures[0], glyphs = Textures[1], star = Textures[2], back = Textures[3];
        var quads = new List<Quad> { At(0, 0, 540, 960, back) };
        for (int row = 0; row < 6; row++)
            for (int col = 0; col < 5; col++)
            {
                float x = 15 + col * 103, y = 120 + row * 122;
                // A cell as the map draws one: its card, the goal block and its value, its number above, its stars.
                quads.Add(At(x, y, 96, 114, card, clip: 0));
                quads.Add(At(x + 30, y + 40, 36, 30, card, clip: 0));
                quads.Add(At(x + 38, y + 48, 20, 14, glyphs, clip: 0));
                quads.Add(At(x + 30, y + 6, 36, 24, glyphs, clip: 0));
                for (int s = 0; s < 3; s++) quads.Add(At(x + 9 + 27 * s, y + 84, 24, 24, star, clip: 0));
            }
        // Over all of it: the focus ring, say.
        quads.Add(At(100, 300, 120, 140, back));
        var plan = new QuadBatches();
        plan.Plan(quads, new Rect(0, 0, 540, 960), true, 540, 960);

        Assert.Equal(quads.Count, plan.Count);
        // In the list's order every cell would change texture three times: 92 batches.
        Assert.Equal(1 + 3 + 1, Batches(quads, plan));
    }
}
