using Gale;

namespace Engine.Tests.Bundles;

public sealed class AssetBundleManifestTests
{
    private static AssetBundleManifest Load(Dictionary<string, IReadOnlyList<string>> dependencies)
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(BundleWriter.BuildManifestBundle("Android", dependencies))!;
        Assert.Equal("Android", bundle.BundleName);
        Assert.Equal([AssetBundleManifest.AssetName], bundle.GetAllAssetNames());
        return bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
    }

    // a needs b and c, both need d, and d closes a cycle back to a; e names itself.
    private static readonly Dictionary<string, IReadOnlyList<string>> Graph = new()
    {
        ["c.vorla3d"] = ["d.vorla3d"],
        ["a.vorla3d"] = ["b.vorla3d", "c.vorla3d"],
        ["b.vorla3d"] = ["d.vorla3d"],
        ["d.vorla3d"] = ["a.vorla3d"],
        ["e.vorla3d"] = ["e.vorla3d"],
        ["lone.vorla3d"] = [],
    };

    [Theory]
    // Every bundle comes after what it needs; the cycle is cut where it closes, the asked bundle is never listed.
    [InlineData("a.vorla3d", "b.vorla3d c.vorla3d", "d.vorla3d b.vorla3d c.vorla3d")]
    [InlineData("b.vorla3d", "d.vorla3d", "c.vorla3d a.vorla3d d.vorla3d")]
    [InlineData("d.vorla3d", "a.vorla3d", "b.vorla3d c.vorla3d a.vorla3d")]
    [InlineData("e.vorla3d", "e.vorla3d", "")]
    [InlineData("lone.vorla3d", "", "")]
    // Names are exact: another case or no extension is another, unknown bundle.
    [InlineData("A.vorla3d", "", "")]
    [InlineData("a", "", "")]
    public void Dependencies_direct_and_all_survive_cycles(string bundle, string direct, string all)
    {
        AssetBundleManifest manifest = Load(Graph);

        Assert.Equal(direct, string.Join(' ', manifest.GetDirectDependencies(bundle)));
        Assert.Equal(all, string.Join(' ', manifest.GetAllDependencies(bundle)));
    }

    [Fact]
    public void Bundles_are_listed_in_name_order()
        => Assert.Equal(["a.vorla3d", "b.vorla3d", "c.vorla3d", "d.vorla3d", "e.vorla3d", "lone.vorla3d"], Load(Graph).GetAllAssetBundles());

    [Fact]
    public void A_chain_far_deeper_than_any_call_stack_is_walked()
    {
        const int length = 200_000;
        var chain = new Dictionary<string, IReadOnlyList<string>>();
        for (int i = 0; i < length; i++)
        {
            chain[$"b{i}"] = [$"b{i + 1}"];
        }

        string[] all = Load(chain).GetAllDependencies("b0");

        Assert.Equal(length, all.Length);
        Assert.Equal($"b{length}", all[0]);
        Assert.Equal("b1", all[^1]);
    }
}
