/*
 * Writes a skin and a shield index into the player preferences, loads the boot scene and then the
 * first level, and checks the hero that comes up. Play does the storing and loading and hands back
 * the hero's controller, so the indices are in place before the level's hero starts. One test
 * compares the visible model, the shield and the logged warnings with the stored indices. The
 * other aims and throws with a skin and shield that are not the first ones. Expected colours are
 * kept as hex strings and compared through SameColour.
 */
using System.Globalization;
using System.Numerics;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;
using Korvath.Engine.Shared;
using Korvath.Foundation;
using Korvath.Gameplay;
using Korvath.Tests.Support;
using Xunit;

namespace Korvath.Tests.Gameplay;

/// <summary>The first level with the hero skin and shield stored by the shop: what the hero wears, holds and throws.</summary>
public sealed class HeroLooksTests : IDisposable
{
    private const string Level = "Classic_Level_1_1";
    private static readonly Vector3 HeroAt = new(0, 0, -7.5f);

    /// <summary>
    /// A stored skin index selects the same entry in SkinNames and ChestColours, while
    /// ShieldColours goes by the shield index. The order must stay that of the stored indices: skin
    /// 2 is "Model Viking" with chest "#B4452E".
    /// </summary>
    private static readonly string[] SkinNames = ["Model", "Model Ranger", "Model Viking", "Model Samurai", "Model Pirate", "Model Wizard"];
    private static readonly string[] ChestColours = ["#2F6FDB", "#3E9B4F", "#B4452E", "#B3222A", "#1E3557", "#5B3FB0"];
    private static readonly string[] ShieldColours = ["#C8D2E6", "#B8793A", "#2FA36B", "#C8283C", "#E8B93A", "#2A2F4A"];

    private readonly TestHost _t = TestHost.OverShippedContent(540, 960);

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A null argument leaves its preference unwritten, which is the first-run case and not the
    /// same as storing 0.
    /// </summary>
    private PlayerController Play(int? skin, int? shield)
    {
        if (skin is { } s)
        {
            PlayerPrefs.Of(_t.Engine).SetInt("skin", s);
        }

        if (shield is { } h)
        {
            PlayerPrefs.Of(_t.Engine).SetInt("shield", h);
        }

        _t.Engine.Scenes.LoadScene("Boot");
        _t.Step();
        _t.Engine.Scenes.LoadScene(Level);
        _t.Step(2);
        return (_t.Engine.Scenes.ActiveScene.Find("Hero") ?? throw new InvalidOperationException($"{Level} has no Hero"))
            .GetComponent<PlayerController>()!;
    }

    /// <summary>
    /// Reads "#RRGGBB" by position, skipping the '#', and scales each byte to 0..1: in "#2F6FDB"
    /// the red pair 2F is 47, so R is 47 / 255, about 0.184.
    /// </summary>
    private static Color Hex(string hex) => new(
        int.Parse(hex.AsSpan(1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f,
        int.Parse(hex.AsSpan(3, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f,
        int.Parse(hex.AsSpan(5, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f);

    /// <summary>
    /// The tolerance of 0.001 absorbs float rounding yet is smaller than one byte step (1 / 255,
    /// about 0.0039), so a neighbouring colour still fails. Alpha is not compared.
    /// </summary>
    private static void SameColour(string expected, Color actual)
    {
        var e = Hex(expected);
        Assert.True(MathF.Abs(e.R - actual.R) < 1e-3f && MathF.Abs(e.G - actual.G) < 1e-3f && MathF.Abs(e.B - actual.B) < 1e-3f,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(null, null, 0, 0, false)] // first run: nothing stored
    [InlineData(1, 2, 1, 2, false)]
    [InlineData(2, 1, 2, 1, false)]
    [InlineData(5, 4, 5, 4, false)]       // the last skin of the shop's list
    [InlineData(3, 5, 3, 5, false)]       // the last shield
    [InlineData(6, 6, 0, 0, true)]        // beyond the lists: the first entries
    [InlineData(-1, -4, 0, 0, true)]
    public void TheStoredSkinAndShield_AreWornOnTheFirstLevel_AndAnIndexOutsideTheListWearsTheFirst(
        int? storedSkin, int? storedShield, int skin, int shield, bool warned)
    {
        var hero = Play(storedSkin, storedShield);

        // Exactly the worn skin shows, in its own colours.
        var skins = hero.Transform;
        for (var i = 0; i < SkinNames.Length; i++)
        {
            // With skin 2 only i == 2 expects true, so a second model left showing fails as surely
            // as a missing one.
            Assert.Equal(i == skin, skins.Find(SkinNames[i])!.GameObject.ActiveInHierarchy);
        }

        var worn = skins.Find(SkinNames[skin])!;
        SameColour(ChestColours[skin], worn.Find("Pelvis/Torso/Chest")!.GetComponent<MeshRenderer>()!.Color);

        // The worn rig turns, animates and holds the shield.
        Assert.Same(worn, hero.ModelTransform);
        Assert.Same(worn.GameObject, hero.Animation!.GameObject);
        Assert.True(hero.ShieldPivotPoint!.IsChildOf(worn));
        Assert.True(hero.CurrentShield.IsAlive());
        Assert.Same(hero.ShieldPivotPoint, hero.CurrentShield!.Transform.Parent);
        SameColour(ShieldColours[shield], hero.CurrentShield.GetComponent<MeshRenderer>()!.Color);

        var warnings = _t.Log.Warnings.Where(w => w.Contains("[PlayerController]", StringComparison.Ordinal)).ToList();
        // Each index outside its list costs one warning. The rows have either both indices bad or
        // both good, hence 2 or 0. Filtering by the tag keeps other components' warnings out of
        // the count.
        Assert.Equal(warned ? 2 : 0, warnings.Count);
    }

    [Fact]
    public void AStoredSkin_AimsAndThrowsTheStoredShield_FromItsOwnHand()
    {
        // The two indices differ, so mixing up skin and shield would show in the model or in the
        // colour.
        var hero = Play(2, 1);
        var thrown = new List<Vector3>();
        ThrowBudget.Of(_t.Engine).Thrown.AddListener((d, _, _) => thrown.Add(d));
        // Keeps the shield that is about to fly, because CurrentShield refers to the next one
        // later on.
        var held = hero.CurrentShield!;

        var target = new Vector3(3, 0, 2.5f);
        var player = new Player(_t).Press(HeroAt).DragTo(target, frames: 6);
        var viking = hero.Transform.Find("Model Viking")!;
        var dir = Vector3.Normalize(target - HeroAt);
        // Checked while the press is still held. The direction is (3, 0, 10) normalised, about
        // (0.287, 0, 0.958), and a distance of 0.05 between unit vectors allows an error of
        // roughly 3 degrees.
        Assert.True(Vector3.Distance(dir, viking.Forward) < 0.05f, $"the viking faces {viking.Forward}, not {dir}");
        player.Release();

        // The throw may come some frames after the release, so the test waits for the event, up to
        // 60 frames.
        Assert.True(_t.RunUntil(() => thrown.Count > 0, 60), "the release threw nothing");
        Assert.True(held.IsAlive());
        // A thrown shield must have left the hero's hierarchy, or it would go on moving with the
        // hero.
        Assert.False(held.Transform.IsChildOf(hero.Transform));
        SameColour(ShieldColours[1], held.GetComponent<MeshRenderer>()!.Color);

        // The next shield comes to the viking's hand.
        Assert.True(_t.RunUntil(() => hero.CurrentShield.IsAlive(), 120), "no next shield");
        Assert.True(hero.CurrentShield!.Transform.IsChildOf(viking));
    }
}
