#!/usr/bin/env python3
"""Writes the merge board's designer data: every material's board data (picture, level, next level, sell and claim
values, spawn tables, bubbles, warm-ups), the spawn tables and costs, the warm-up prices, the overlay pictures, the
currency and resource UI data, and the merge effects. Run after changing a value here:
    python3 tools/merge_content.py
The material files keep their own fields (id, name key, value, chain, supply kind); the board's fields are rewritten.
"""
import json, os

ROOT = os.path.join(os.path.dirname(__file__), "..", "content")
MAT = "Data/Metagame/Materials"
UI = "UI/Merge"
TECHS = {"tesla": ("Tesla", "Tesla"), "slime": ("Slime", "Slime"), "air": ("Air", "Airflow")}
SIZES = ("small", "medium", "large")
CUR = {"soft": "Data/Metagame/Currencies/SoftCurrencyType.json", "hard": "Data/Metagame/Currencies/HardCurrencyType.json",
       "stabilizer": "Data/Metagame/Currencies/StabilizerType.json", "xp": "Data/Metagame/Currencies/ExperienceType.json"}


def ref(path):
    return {"$ref": path}


def write(path, data):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w") as f:
        json.dump(data, f, indent=2)
        f.write("\n")


def read(path):
    with open(os.path.join(ROOT, path)) as f:
        return json.load(f)


def money(kind, amount):
    return {"CurrencyType": ref(CUR[kind]), "Amount": amount}


def sprite(name):
    return ref(f"{UI}/Sprites/{name}.png")


def material_path(mid):
    for folder, _, files in os.walk(os.path.join(ROOT, MAT)):
        for f in files:
            p = os.path.relpath(os.path.join(folder, f), ROOT).replace("\\", "/")
            if read(p).get("m_ID") == mid:
                return p
    raise KeyError(mid)


PATHS = {}


def mat(mid):
    if mid not in PATHS:
        PATHS[mid] = material_path(mid)
    return ref(PATHS[mid])


def cost(name, items):
    path = f"{UI}/Data/SpawnCosts/{name}.json"
    write(path, {"$type": "MaterialSpawnCost", "m_SpawnCostItems": [{"CurrencyType": ref(CUR[k]), "Cost": c} for k, c in items]})
    return ref(path)


def table(name, entries, blocked=0.0, wish=0.0):
    path = f"{UI}/Data/SpawnTables/{name}.json"
    total = sum(p for _, p, _ in entries)
    write(path, {"$type": "MaterialSpawnChance", "m_TotalProbability": f"{total:.3f}",
                 "m_SpawnChances": [{"Material": mat(m), "Cost": c, "Probability": p} for m, p, c in entries],
                 "m_ProbBlocked": blocked, "m_ProbWishListItem": wish})
    return ref(path)


def update(mid, **fields):
    path = PATHS.get(mid) or material_path(mid)
    PATHS[mid] = path
    data = read(path)
    keep = {k: v for k, v in data.items() if not k.startswith("m_") or k in ("m_ID", "m_LocalizationID", "m_MaterialValue", "m_ChainType", "m_Dropped")}
    keep.update(fields)
    write(path, keep)


def main():
    free = cost("Free", [])
    energy1 = cost("Energy1", [("stabilizer", 1)])
    energy2 = cost("Energy2", [("stabilizer", 2)])
    launch = cost("Launch", [])
    write(f"{UI}/Data/SpawnCosts/WishList.json", {"$type": "MaterialSpawnCost", "m_SpawnCostItems": [{"CurrencyType": ref(CUR["stabilizer"]), "Cost": 3}]})

    # merge effects, one per technology colour
    colours = {"tesla": ("#FFE27A", "#2F6FE400"), "slime": ("#C6F36B", "#2FA84F00"), "air": ("#E6FBFF", "#1EA7C900"), "gold": ("#FFE08A", "#F2B82E00")}
    for name, (start, end) in colours.items():
        write(f"{UI}/Templates/MergeEffect{name.capitalize()}.json", {"$type": "Template", "root": {"name": f"MergeEffect{name.capitalize()}", "components": [
            {"$type": "RectTransform", "m_AnchorMin": [0.5, 0.5], "m_AnchorMax": [0.5, 0.5], "m_Pivot": [0.5, 0.5], "m_SizeDelta": [0, 0]},
            {"$type": "ParticleSystem", "m_Duration": 0.2, "m_Looping": False, "m_PlayOnAwake": False, "m_StartLifetime": {"Min": 0.35, "Max": 0.6},
             "m_StartSpeed": {"Min": 140, "Max": 260}, "m_StartSize": {"Min": 10, "Max": 22}, "m_StartColor": start,
             "m_EmissionRate": 0, "m_Bursts": [{"m_Time": 0, "m_Count": 26}], "m_MaxParticles": 40, "m_Shape": "Sphere", "m_ShapeRadius": 12,
             "m_SimulationSpace": "Local"},
            {"$type": "UIParticleRenderer", "Sprite": sprite("particle"), "EndSizeMultiplier": 0.3}]}})
    effect = {t: ref(f"{UI}/Templates/MergeEffect{t.capitalize()}.json") for t in colours}

    for tech, (tt, colour) in TECHS.items():
        scrap_s = f"scrap_{tech}_small"
        byproducts = table(f"{tt}ByProducts", [(scrap_s, 0.5, free), ("soft_coins_small", 0.35, free), (f"dna_{tech}_small", 0.15, free)])
        # the chain of parts
        for level in range(1, 9):
            nxt = f"{tech}_part_{level + 1}" if level < 8 else None
            update(f"{tech}_part_{level}", **{"$type": "MaterialUIData", "m_OverrideColor": colour, "m_OverrideAltColor": f"{colour}Alt",
                   "m_Sprite": sprite(f"{tech}_part_{level}"), "m_MergeParticleSystem": effect[tech], "m_Level": level,
                   "m_TechnologyType": tt, "m_TechnologyChainIndex": "Primary", "m_MergesInto": mat(nxt) if nxt else None,
                   "m_CurrencyValues": [money("soft", 2 ** (level - 1))], "m_ProbByProduct": round(0.1 + 0.02 * level, 2), "m_ByProductSpawnTable": byproducts,
                   "m_ProbBubble": 0.1 if level >= 3 else 0.0, "m_BubbleCost": money("hard", level), "m_MaterialIfBubbleNotPopped": mat(scrap_s),
                   "m_TimeToBurstBubble": 60, "m_MarketCost": [money("soft", 5 * 2 ** level), money("hard", level)],
                   "m_OrderSellValue": money("soft", 3 * 2 ** (level - 1))})
        parts = table(f"{tt}Parts", [(f"{tech}_part_1", 0.7, energy1), (f"{tech}_part_2", 0.25, energy1), (f"{tech}_part_3", 0.05, energy2)], blocked=0.05, wish=0.05)
        rich = table(f"{tt}PartsRich", [(f"{tech}_part_1", 0.45, energy1), (f"{tech}_part_2", 0.35, energy1), (f"{tech}_part_3", 0.15, energy2),
                                        (f"dna_{tech}_small", 0.05, free)], blocked=0.05, wish=0.05)
        supplies = table(f"{tt}Supplies", [(f"{tech}_part_1", 0.4, free), (f"dna_{tech}_small", 0.2, free), (f"candy_{tech}_small", 0.15, free),
                                           ("soft_coins_small", 0.15, free), ("stabilizer_small", 0.1, free)], wish=0.05)
        # generators: never closed, they make parts of their technology until their charges are spent
        for level in range(1, 4):
            nxt = f"{tech}_generator_{level + 1}" if level < 3 else None
            update(f"{tech}_generator_{level}", **{"m_ChainType": "TypeBackpack", "$type": "MaterialUIData", "m_OverrideColor": colour,
                   "m_Sprite": sprite(f"{tech}_generator_{level}"), "m_MergeParticleSystem": effect[tech], "m_Level": level, "m_TechnologyType": tt,
                   "m_TechnologyChainIndex": "Primary", "m_MergesInto": mat(nxt) if nxt else None, "m_SpawnCount": 20 + 10 * level,
                   "m_SpawnTable": parts if level == 1 else rich, "m_ProbBubble": 0.0, "m_WarmupTime": 0,
                   "m_MarketCost": [money("hard", 5 * level)], "m_OrderSellValue": money("soft", 20 * level)})
            nxt = f"{tech}_backpack_{level + 1}" if level < 3 else None
            update(f"{tech}_backpack_{level}", **{"$type": "MaterialUIData", "m_OverrideColor": colour, "m_Sprite": sprite(f"{tech}_backpack_{level}"),
                   "m_MergeParticleSystem": effect[tech], "m_Level": level, "m_TechnologyType": tt, "m_TechnologyChainIndex": "Secondary",
                   "m_MergesInto": mat(nxt) if nxt else None, "m_CurrencyValues": [money("soft", 5 * level)], "m_SpawnCount": 4 + 2 * level,
                   "m_SpawnTable": supplies, "m_ProbBubble": 0.0, "m_WarmupTime": 30 * level, "m_MarketCost": [money("hard", 3 * level)],
                   "m_OrderSellValue": money("soft", 8 * level)})
        for level in range(1, 3):
            nxt = f"{tech}_booster_{level + 1}" if level < 2 else None
            update(f"{tech}_booster_{level}", **{"$type": "BoosterMaterialUIData", "m_OverrideColor": colour, "m_Sprite": sprite(f"{tech}_booster_{level}"),
                   "m_ActiveSprite": sprite(f"{tech}_booster_{level}_active"), "m_MergeParticleSystem": effect[tech], "m_Level": level,
                   "m_TechnologyType": tt, "m_TechnologyChainIndex": "Secondary", "m_MergesInto": mat(nxt) if nxt else None,
                   "m_CurrencyValues": [money("soft", 8 * level)], "m_ProbBubble": 0.0, "m_WarmupTime": 300 * level,
                   "m_MarketCost": [money("hard", 4 * level)], "m_OrderSellValue": money("soft", 10 * level)})
        # the supplies of a technology, in three sizes
        for kind, chain_values in (("dna", "resource"), ("scrap", "soft"), ("candy", "resource")):
            resource = {"dna": f"Data/Metagame/Resources/Dna{tt}.json", "candy": f"Data/Metagame/Resources/Candy{tt}.json"}.get(kind)
            for level, size in enumerate(SIZES, 1):
                nxt = f"{kind}_{tech}_{SIZES[level]}" if level < 3 else None
                values = {"m_ResourceValues": [{"Resource": ref(resource), "Amount": 3 ** (level - 1)}]} if resource else {"m_CurrencyValues": [money("soft", 2 * 3 ** (level - 1))]}
                update(f"{kind}_{tech}_{size}", **{"m_OverrideColor": colour, "m_Sprite": sprite(f"{kind}_{tech}_{size}"), "m_MergeParticleSystem": effect[tech],
                       "m_Level": level, "m_TechnologyType": tt, "m_TechnologyChainIndex": "Secondary", "m_MergesInto": mat(nxt) if nxt else None,
                       "m_ProbBubble": 0.0, "m_MarketCost": [money("soft", 10 * level)], "m_OrderSellValue": money("soft", 5 * level), **values})

    for kind, (cur, amounts, chain) in {"soft_coins": ("soft", (20, 60, 180), "SoftCurrency"), "hard_gems": ("hard", (1, 3, 9), "HardCurrency"),
                                        "stabilizer": ("stabilizer", (10, 30, 90), "Stablizer")}.items():
        for level, size in enumerate(SIZES, 1):
            nxt = f"{kind}_{SIZES[level]}" if level < 3 else None
            update(f"{kind}_{size}", **{"m_OverrideColor": chain, "m_Sprite": sprite(f"{kind}_{size}"), "m_MergeParticleSystem": effect["gold"], "m_Level": level,
                   "m_TechnologyType": "None", "m_MergesInto": mat(nxt) if nxt else None, "m_CurrencyValues": [money(cur, amounts[level - 1])],
                   "m_ProbBubble": 0.0, "m_OrderSellValue": money("soft", 5 * level)})
    for kind, value in {"experience": money("xp", 25), "intel": money("soft", 15)}.items():
        update(kind, **{"m_Sprite": sprite(kind), "m_Level": 1, "m_CurrencyValues": [value], "m_ProbBubble": 0.0, "m_OrderSellValue": money("soft", 10)})
    for kind in ("fragment_arc_thrower", "fragment_slime_tongue", "fragment_tesla_boots", "fragment_time_dilation", "fragment_automaton",
                 "token_locksmith", "token_acrobat", "token_xray_technician"):
        update(kind, **{"m_Sprite": sprite(kind), "m_Level": 1, "m_CurrencyValues": [money("soft", 25)], "m_ProbBubble": 0.0, "m_OrderSellValue": money("soft", 30)})

    # the pictures of the currencies where they are paid out or asked for
    for name, pic in (("SoftCurrency", "soft_coins_small"), ("HardCurrency", "hard_gems_small"), ("Stabilizer", "stabilizer_small"),
                      ("Experience", "experience"), ("Tickets", "token_locksmith")):
        path = f"Data/Metagame/Currencies/{name}.json"
        data = read(path)
        data["m_DeliverSprite"] = sprite(pic)
        write(path, data)

    # the collection, chain by chain in ascending level
    order = []
    for tech in TECHS:
        order += [f"{tech}_part_{l}" for l in range(1, 9)] + [f"{tech}_generator_{l}" for l in range(1, 4)]
        order += [f"{tech}_backpack_{l}" for l in range(1, 4)] + [f"{tech}_booster_{l}" for l in range(1, 3)]
        for kind in ("dna", "scrap", "candy"):
            order += [f"{kind}_{tech}_{s}" for s in SIZES]
    for kind in ("soft_coins", "hard_gems", "stabilizer"):
        order += [f"{kind}_{s}" for s in SIZES]
    order += ["experience", "intel", "fragment_arc_thrower", "fragment_slime_tongue", "fragment_tesla_boots", "fragment_time_dilation",
              "fragment_automaton", "token_locksmith", "token_acrobat", "token_xray_technician"]
    write(f"{UI}/Data/MaterialCollection.json", {"$type": "MaterialUIDataCollection", "m_Materials": [mat(m) for m in order]})

    write(f"{UI}/Data/WarmUp.json", {"$type": "WarmUpUIData", "m_WarmUpCosts": [
        {"Time": 60, "Cost": money("hard", 1)}, {"Time": 300, "Cost": money("hard", 3)}, {"Time": 1800, "Cost": money("hard", 8)},
        {"Time": 3600, "Cost": money("hard", 15)}]})
    write(f"{UI}/Data/GridItemUIData.json", {"$type": "MergeGridItemUIData", "m_BlockSprites": [sprite("blocked")],
                                              "m_HiddenSprites": [sprite("hidden")], "m_BubbleSprites": [sprite("bubble")]})
    write(f"{UI}/Data/CurrencyUIData.json", {"$type": "CurrencyUIData", "m_AvailableCurrencyStores": [
        ref("Data/Metagame/Currencies/SoftCurrency.json"), ref("Data/Metagame/Currencies/HardCurrency.json"),
        ref("Data/Metagame/Currencies/Stabilizer.json"), ref("Data/Metagame/Currencies/Experience.json"), ref("Data/Metagame/Currencies/Tickets.json")]})
    resources = []
    for tech, (tt, colour) in TECHS.items():
        for kind, loc, pic in (("Dna", "material_dna", f"dna_{tech}_small"), ("Candy", "material_candy", f"candy_{tech}_small")):
            path = f"{UI}/Data/Resources/{kind}{tt}.json"
            write(path, {"$type": "ResourceUIData", "m_ID": f"{kind.lower()}_{tech}", "m_Resource": ref(f"Data/Metagame/Resources/{kind}{tt}.json"),
                         "m_Icon": sprite(pic), "m_OverrideColor": colour, "m_MaterialData": mat(f"{kind.lower()}_{tech}_small"), "m_LocalizationID": loc})
            resources.append(ref(path))
    write(f"{UI}/Data/ResourceUIDataCollection.json", {"$type": "ResourceUIDataCollection", "m_Resources": resources})
    levels = read("Data/Metagame/PlayerLevels.json")
    write(f"{UI}/Data/PlayerLevelUIData.json", {"$type": "PlayerLevelUIData", "m_LevelThresholds": levels["m_LevelThresholds"],
                                                 "m_FeatureUnlock": [{"Feature": "Storage", "LevelToUnlock": 1, "LocalizationID": "storage"},
                                                                     {"Feature": "Market", "LevelToUnlock": 3, "LocalizationID": "market"}]})
    # the launcher's generator table (its one entry is set at each launch)
    write(f"{UI}/Data/SpawnTables/Launcher.json", {"$type": "MaterialSpawnChance", "m_TotalProbability": "0.000", "m_SpawnChances": [],
                                                     "m_ProbBlocked": 0.05, "m_ProbWishListItem": 0.05})
    for name, kind in (("SpawnMergeGridItem", "MaterialGeneratorEvent"), ("SellMaterial", "MaterialUIDataEvent"), ("MergeGridItemInfo", "MaterialUIDataEvent"),
                       ("MergeShowFull", "VoidEvent"), ("UpdateWarmUpTimers", "IntEvent"), ("SkipWarmUpTimer", "VoidEvent"),
                       ("CancelWarmUpTimer", "VoidEvent"), ("MergeOpenItem", "VoidEvent"), ("CreateBubble", "MaterialBubbleEvent"),
                       ("ClearSelectedItem", "VoidEvent"), ("TutorialStepCompleted", "VoidEvent"), ("MergeboardUpdated", "VoidEvent"),
                       ("MaterialSelected", "MaterialSelectEvent"), ("QuestMerge", "QuestMergeEvent"), ("MaterialGained", "MaterialGainedEvent"),
                       ("CurrencyDelivered", "DeliveryCurrencyEvent"), ("DeliveryResource", "DeliveryResourceEvent"), ("ResourcesUpdated", "VoidEvent"),
                       ("BlueprintListUpdated", "VoidEvent"), ("MonsterCreatedItem", "VoidEvent"), ("SpawnAnimationCompleted", "VoidEvent"),
                       ("OutOfCandy", "VoidEvent"), ("PlayerInfoMessage", "PlayerInfoMessageEvent"), ("LaunchItem", "VoidEvent"),
                       ("ProgressCheckFeatureState", "VoidEvent"), ("TutorialReCheckPointer", "BoolEvent")):
        write(f"{UI}/Channels/{name}.json", {"$type": kind})


if __name__ == "__main__":
    main()
