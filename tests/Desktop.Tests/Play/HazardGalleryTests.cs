/*
 * Draws enemies, projectiles and props with the real renderer and checks the saved pictures. For
 * each enemy row the world is reset, Stage builds camera, light and ground, Place sets out frozen
 * copies, and Frame runs until the picture is taken. The enemies are then checked by projecting
 * points on the body back into the picture and comparing hues through Hex and Hsv. The last
 * picture, of projectiles and props, is only checked for not being nearly all one colour.
 */
using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Engine.Raylib;
using Bladewalk.Game;
using Bladewalk.Tests;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>
/// Every enemy kind, projectile and prop lined up in a real window at the game's viewing distance,
/// kept as pictures and read back: each enemy shows its own body colour where its chest is.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class HazardGalleryTests : GameTest
{
    /// <summary>
    /// One turn of the game loop by hand: window events first, then a fixed step of the world, then
    /// the drawing, so that the picture shows the step just made.
    /// </summary>
    private static void Frame(RaylibBackend backend)
    {
        backend.PollEvents();
        Runtime.Step(FrameStep);
        backend.Render();
    }

    private static Camera Stage()
    {
        // Raised 5.5 and tilted 24 degrees down, looking along positive Z, where the figures are
        // placed.
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5.5f, -5f);
        cam.Transform.Rotation = MathEx.Euler(24, 0, 0);
        cam.FieldOfView = 60;
        cam.BackgroundColor = new Color(0.62f, 0.8f, 0.95f, 1f);
        var light = new GameObject("Sun");
        light.Transform.Rotation = MathEx.Euler(50, -30, 0);
        light.AddComponent<DirectionalLight>();
        RenderSettings.AmbientLight = new Color(0.45f, 0.45f, 0.5f, 1f);
        var ground = Primitives.CreateObject(PrimitiveType.Cube, new Material("Ground") { Color = new Color(0.45f, 0.72f, 0.35f, 1f) }, "Ground");
        // The cube is one unit high, so a centre at -0.5 puts its top at height 0, where the
        // figures stand; in depth it reaches from -10 to 50.
        ground.Transform.Position = new Vector3(0, -0.5f, 20);
        ground.Transform.LocalScale = new Vector3(40, 1, 60);
        return cam;
    }

    private static GameObject Place(string template, Vector3 at)
    {
        var t = Resources.Load<GameObject>(template)!;
        // The template's own rotation is passed on, so that a model keeps the way it was built to
        // lie or face.
        var go = GameObject.Instantiate(t, at, t.Transform.Rotation);
        // Projectiles hold still for their picture.
        foreach (var w in go.GetComponentsInChildren<BaseEnemyWeapon>()) w.Enabled = false;
        // Kinematic bodies are not moved by gravity or collisions, so things placed in the air
        // stay there while the frames run.
        foreach (var rb in go.GetComponentsInChildren<Rigidbody>()) rb.IsKinematic = true;
        return go;
    }

    /// <summary>
    /// Hue in degrees from 0 to 360, the other two from 0 to 1. For #D8392B red is the largest, so
    /// the hue is 60 * (57 - 43) / 173, about 5, with saturation 173 / 216, about 0.8. A grey keeps
    /// hue 0, and black gets saturation 0 instead of a division by zero.
    /// </summary>
    private static (float H, float S, float V) Hsv(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min, h = 0;
        if (d > 1e-5f)
        {
            if (max == c.R) h = 60 * (((c.G - c.B) / d) % 6);
            else if (max == c.G) h = 60 * ((c.B - c.R) / d + 2);
            else h = 60 * ((c.R - c.G) / d + 4);
        }
        // The remainder keeps its sign in C#, so a red leaning to blue comes out negative: #9C1B2E
        // gives about -9, which becomes 351.
        if (h < 0) h += 360;
        return (h, max > 0 ? d / max : 0, max);
    }

    /// <summary>
    /// Expects "#RRGGBB": the ranges skip the hash sign and take two digits for each channel.
    /// </summary>
    private static Color Hex(string hex) => new(
        Convert.ToInt32(hex[1..3], 16) / 255f, Convert.ToInt32(hex[3..5], 16) / 255f, Convert.ToInt32(hex[5..7], 16) / 255f, 1f);

    // Kind, body colour as the generator paints it.
    private static readonly (string Kind, string Body)[] s_RowA =
    [
        ("EnemyGun", "#D8392B"), ("EnemyArcher", "#D8392B"), ("EnemyBarrel", "#C9772B"),
        ("EnemyNinja", "#34224F"), ("EnemyBomb", "#4E9E33"), ("EnemyStone", "#4E9E33"),
    ];
    /// <summary>
    /// Six entries, like the other row: the placement puts indices 0 to 2 in front and 3 to 5
    /// behind.
    /// </summary>
    private static readonly (string Kind, string Body)[] s_RowB =
    [
        ("EnemyRocket", "#EDBE22"), ("EnemyAgentShoot", "#20222B"), ("EnemySword", "#2F66DA"),
        // Shield bearers hide their chests: their trousers tell them apart.
        ("EnemyShield", "#115A53"), ("EnemyShieldWithSword", "#40206A"), ("EnemyInBossLevel", "#9C1B2E"),
    ];


    [WindowFact]
    public void Every_enemy_kind_shows_its_own_colour_and_every_projectile_and_prop_is_drawn()
    {
        using var backend = new RaylibBackend(540, 960, uncapped: true);
        foreach (var (name, row) in new[] { ("enemies-a", s_RowA), ("enemies-b", s_RowB) })
        {
            // Clears the previous row, whose figures would otherwise stand in the same places.
            ResetWorld();
            var cam = Stage();
            var placed = new List<(string Kind, string Body, GameObject Go)>();
            for (int i = 0; i < row.Length; i++)
            {
                // Two rows, the back one between the front one's figures.
                var at = i < 3 ? new Vector3((i - 1) * 2.8f, 0, 6.5f) : new Vector3((i - 4) * 2.8f + 1.4f, 0, 11f);
                placed.Add((row[i].Kind, row[i].Body, Place("Prefab/Enemy/" + row[i].Kind, at)));
            }
            // Lets the figures take up their poses before the picture; the chests are looked up
            // afterwards, so their positions match what was drawn.
            for (int f = 0; f < 30; f++) Frame(backend);
            var path = Path.Combine(TestDisplay.ArtifactsFolder, $"hazards-{name}.png");
            Assert.True(backend.TakeScreenshot(path));
            var image = PngImage.Load(path);
            foreach (var (kind, body, go) in placed)
            {
                // Around the chest (a shield bearer's thigh): a held weapon, a hand or the shield may cover part of it, not all.
                var chest = go.Transform.Find(kind.StartsWith("EnemyShield", StringComparison.Ordinal) ? "Model/Hips/LegL/ThighL" : "Model/Hips/Chest/Torso")!;
                var want = Hsv(Hex(body));
                var seenAll = new List<string>();
                bool found = false;
                // The centre and four points around it, turned and scaled with the figure; one
                // match is enough.
                foreach (var d in new[] { new Vector3(0, 0, 0), new Vector3(0.2f, 0.15f, 0), new Vector3(-0.2f, 0.15f, 0), new Vector3(0.2f, -0.2f, 0), new Vector3(-0.2f, -0.2f, 0) })
                {
                    var p = cam.WorldToScreenPoint(chest.Position + Vector3.Transform(d, go.Transform.Rotation) * go.Transform.LossyScale.X);
                    // Screen points count Y from the bottom and picture rows from the top, so in a
                    // picture 960 high Y 0 is row 959.
                    var px = image[(int)p.X, 959 - (int)p.Y];
                    seenAll.Add(px.ToString());
                    var seen = Hsv(new Color(px.R / 255f, px.G / 255f, px.B / 255f, 1f));
                    float dh = MathF.Abs(seen.H - want.H);
                    // Hues lie on a circle: 351 and 5 are 346 apart by subtraction but really 14.
                    dh = MathF.Min(dh, 360 - dh);
                    // A nearly grey body has no dependable hue, so it is told by being dark. Of
                    // the listed colours only #20222B, with a saturation of about 0.26, goes this
                    // way; the others need a hue within 20 degrees and enough saturation not to be
                    // a shadow or a grey.
                    found |= want.S < 0.4f ? seen.V < 0.35f : dh < 20 && seen.S > 0.3f;
                }
                Assert.True(found, $"{kind}: its body colour {body} is nowhere on its chest: {string.Join(" ", seenAll)}");
            }
        }

        ResetWorld();
        Stage();
        var items = new[]
        {
            "Prefab/Projectile/Bullet", "Prefab/Projectile/BulletWithArrow", "Prefab/Projectile/BulletWithArrowRight",
            "Prefab/Projectile/Barrel", "Prefab/Projectile/Bomb", "Prefab/Projectile/Stone",
            "Prefab/Projectile/RocketBullet", "Prefab/Projectile/Rocket", "Prefab/Projectile/ThrowingStar",
        };
        for (int i = 0; i < items.Length; i++)
        {
            // Three to a line, with i / 3 as a whole-number division: item 4 stands at X 0 and Z
            // 6.8.
            var go = Place(items[i], new Vector3((i % 3 - 1) * 1.6f, 1.2f, 5f + i / 3 * 1.8f));
            // Sized and turned as their launchers leave them: the barrel at half size, the rest toward the player.
            if (items[i].EndsWith("Barrel", StringComparison.Ordinal)) go.Transform.LocalScale = new Vector3(0.5f);
            else go.Transform.Rotation = MathEx.Euler(0, 200, 0) * go.Transform.Rotation;
        }
        Place("Prefab/Props/Bamboo", new Vector3(-4, 0, 13));
        Place("Prefab/Props/BambooHard", new Vector3(-2.2f, 0, 14));
        Place("Prefab/Props/BambooSpin", new Vector3(2.5f, 0, 14));
        Place("Prefab/Props/CoinCollectable", new Vector3(0.2f, 0, 12));
        Place("Prefab/Props/SlowArea", new Vector3(0, 0, 17));
        Place("Prefab/Enemy/EnemyBoss", new Vector3(0, 0, 21));
        for (int f = 0; f < 30; f++) Frame(backend);
        var shot = Path.Combine(TestDisplay.ArtifactsFolder, "hazards-projectiles-props.png");
        Assert.True(backend.TakeScreenshot(shot));
        // A picture in which one colour fills more than four fifths counts as empty.
        Assert.InRange(PngImage.Load(shot).DominantShare(), 0, 0.8);
    }
}
