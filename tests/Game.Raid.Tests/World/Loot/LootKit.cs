/*
 * Builds the loot assets and pickup templates the loot tests share, with defaults chosen so that
 * results can be worked out by hand. Materials feed resources, resources fill decks, and decks
 * fill tables. PickupTemplate assembles a complete pickup and takes its throw settings from Drops
 * unless the caller brings others. The methods keep no state, and each call creates new assets.
 */
using System.Numerics;
using Engine;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.World;
using Game.World.Loot;

namespace Game.Tests.World.Loot;

/// <summary>Small loot fixtures: materials, resources, decks and tables, and pickup templates kept out of the world.</summary>
internal static class LootKit
{
    /// <summary>
    /// The default value of 1 makes the worth of a set of units equal to their number, which keeps
    /// drop targets easy to read.
    /// </summary>
    public static MaterialData Material(string id, float value = 1f)
    {
        var m = DataAsset.Create<MaterialData>(id);
        (m.m_ID, m.m_MaterialValue) = (id, value);
        return m;
    }

    /// <summary>
    /// Takes its ID from the material, so wish lists and equality checks can go by the material's
    /// name. The lookup may stay null as long as no pickup template is asked for.
    /// </summary>
    public static Resource Resource(MaterialData material, MaterialRaidAssetLookup? lookup = null)
    {
        var r = DataAsset.Create<Resource>(material.ID);
        (r.m_ID, r.m_ResourceStyle, r.m_MaterialData, r.m_MaterialRaidAssetLookup) = (material.ID, ResourceStyle.Material, material, lookup);
        return r;
    }

    /// <summary>
    /// A null resource is accepted on purpose, as it stands for a draw that gives nothing; no
    /// arguments give an empty deck.
    /// </summary>
    public static Deck Deck(params (Resource? resource, float weight, int quantity)[] items)
    {
        var d = DataAsset.Create<Deck>();
        foreach (var (resource, weight, quantity) in items) d.Items.Add(new DeckItem { m_Resource = resource, m_Weight = weight, m_Quantity = quantity });
        return d;
    }

    /// <summary>
    /// The maximum is exclusive when loot is drawn: pass (1, 2) for exactly one draw.
    /// </summary>
    public static LootDeckDropTable Table(int min, int max, params (Deck deck, float probability)[] decks)
    {
        var t = DataAsset.Create<LootDeckDropTable>();
        (t.m_MinDroppable, t.m_MaxDroppable) = (min, max);
        foreach (var (deck, p) in decks) t.Items.Add(new LootDeckDropItem { m_Deck = deck, m_Probability = p });
        return t;
    }

    public static MetagameMergeGameCache Wishlist(params string[] materialIds)
    {
        var cache = DataAsset.Create<MetagameMergeGameCache>();
        // Entries are keyed by position and not by material, so the same ID can be listed twice to
        // stack its bonus.
        for (var i = 0; i < materialIds.Length; i++) cache.Wishlist[i] = new MergeGridCacheItem { MaterialID = materialIds[i] };
        return cache;
    }

    /// <summary>A pickup template of the material: trigger volume, thrown drop, tracked by monsters.</summary>
    public static SceneObject PickupTemplate(MaterialData material, Game.Player.PlayerHandleSet players, Game.Player.Interactables.InteractableEvent events, LootMaterialEvent? found = null,
        LootDropMananger? drops = null, MonsterTrackedLootManager? tracked = null)
    {
        var o = GadgetWorld.Template(material.ID + " Pickup");
        var pickup = o.AddComponent<SimpleLootInteractable>();
        (pickup.m_PlayerHandleSet, pickup.m_InteractableEventChannel) = (players, events);
        (pickup.m_LootType, pickup.m_MaterialData, pickup.m_LootMaterialEvent, pickup.m_Duration) = (SimpleLootType.MaterialData, material, found, 0.2f);
        var volume = o.AddComponent<SphereCollider>();
        (volume.IsTrigger, volume.Radius, volume.Center) = (true, 0.4f, new Vector3(0, 0.3f, 0));
        // Without drops of its own, each template gets a fresh throw setup of 2 m and half a
        // second.
        o.AddComponent<LaunchableDrop>().m_LootDropMananger = drops ?? Drops();
        o.AddComponent<MonsterTrackedLoot>().m_MonsterTrackedLootManager = tracked ?? DataAsset.Create<MonsterTrackedLootManager>();
        return o;
    }

    /// <summary>Throws of half a second to a point 2 m away, ending on the floor (the curves end at 1 along and 0 up).</summary>
    public static LootDropMananger Drops(float radius = 2f, float time = 0.5f)
    {
        // Minimum and maximum are set to the same number, so the random radius and time come out
        // exact and tests can check distances and durations.
        var d = DataAsset.Create<LootDropMananger>();
        (d.m_LootThrowRandomRadiusMin, d.m_LootThrowRandomRadiusMax, d.m_LootThrowRandomTimeMin, d.m_LootThrowRandomTimeMax) = (radius, radius, time, time);
        // Height rises from 0 to 1 at half time and returns to 0, so a throw ends level with its
        // landing point.
        d.m_DropCurveY = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        // Floor and obstacles share the Default layer here, so a solid body added by a test also
        // counts for the throw.
        d.m_FloorLayer = Layers.GetMask("Default");
        d.m_EnvironmentLayer = Layers.GetMask("Default");
        return d;
    }
}
