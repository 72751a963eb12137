/*
 * Builds a temporary folder of JSON definitions and makes it the content store and text database
 * that the game code reads. The constructor creates the folder, installs both and, unless told
 * otherwise, writes a default set of files that refer to one another by path. Tests then add or
 * replace files through `Write` and load them through `Store` or the static catalogues. `Dispose`
 * uninstalls both and deletes the folder. The installed store and texts are static, so two
 * instances alive at once would displace each other.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Text;

namespace Flaglings.Game.Tests.Data;

/// <summary>
/// A small content folder made current for one test: two countries, three units, a regiment tree, one campaign,
/// AI profiles, scenes and tuning data. Tests add or replace files with <see cref="Write"/> before loading.
/// </summary>
internal sealed class DefinitionContent : IDisposable
{
    /// <summary>
    /// Pass false to start with an empty folder. `Root` is set by its initialiser before this body
    /// runs, so it can be used from the first line.
    /// </summary>
    public DefinitionContent(bool withDefaults = true)
    {
        Directory.CreateDirectory(Root);
        Store = new ContentStore(Root);
        ContentStore.Current = Store;
        LocalizationDatabase.UseShared(new LocalizationDatabase(Root));
        if (withDefaults) WriteDefaults();
    }

    /// <summary>
    /// The random part gives each instance its own folder, so files left behind by an earlier run
    /// can't mix with this one.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "flaglings-defs-" + Guid.NewGuid().ToString("N"));

    public ContentStore Store { get; }

    /// <summary>
    /// The path is relative to `Root` and includes the extension, unlike references inside the
    /// files. Missing subfolders are created, an existing file is overwritten, and the instance is
    /// returned so that calls can be chained.
    /// </summary>
    public DefinitionContent Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>
    /// Deleting a file that doesn't exist does nothing, but a missing folder in the path throws.
    /// </summary>
    public void Delete(string relativePath) => File.Delete(Path.Combine(Root, relativePath));

    /// <summary>
    /// Uninstalls the texts and the store before deleting the files they read from. An
    /// `IOException`, for example from a file still in use, is swallowed: the folder then stays in
    /// the temp directory and the test result isn't affected. Other exceptions still surface.
    /// </summary>
    public void Dispose()
    {
        LocalizationDatabase.UseShared(null);
        ContentStore.ResetCurrent();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Files name each other by path without extension, and graph files drop ".graph.json" as well.
    /// Nothing is loaded here, so a file may refer to one written later. Tests assert on these ids,
    /// names and counts, so a change here can break tests elsewhere.
    /// </summary>
    private void WriteDefaults()
    {
        Write("Localization/en/countries.json", """{ "france": "France", "prussia_hint": "Unite the north" }""");

        Write("Hats/Bicorne.json", """{ "$type": "HatData", "frontScale": { "x": 2, "y": 2, "z": 1 } }""");
        Write("Weapons/Musket.json", """{ "$type": "WeaponData", "weaponType": 1, "projectileSpeed": 12 }""");
        // Holds two costs of different types in a file of its own; the Hussar refers to it as its
        // unlock cost, while the Musketeer writes its recruit cost inline.
        Write("Costs/UnlockCavalry.json", """{ "$type": "CostData", "costs": [ { "costType": 0, "amount": 150 }, { "costType": 7, "amount": 2 } ] }""");

        Write("Countries/France.json", """
            {
              "$type": "CountryData",
              "countryName": "France",
              "uniqueId": { "id": 1 },
              "countryLocalName": { "key": "france", "table": "countries" },
              "countryColor": { "r": 0, "g": 0.2, "b": 0.8, "a": 1 },
              "regiments": "Regiments/Line",
              "formables": [ "Countries/Prussia" ],
              "defaultHat": "Hats/Bicorne",
              "hqType": 0
            }
            """);
        // Leaves out the local name, hat and formables that France sets, so both a full and a
        // sparse country exist. Its hint points to the "prussia_hint" entry written above.
        Write("Countries/Prussia.json", """
            {
              "$type": "CountryData",
              "countryName": "Prussia",
              "uniqueId": { "id": 2 },
              "countryColor": { "r": 0.1, "g": 0.1, "b": 0.1, "a": 1 },
              "regiments": "Regiments/Line",
              "hqType": 3,
              "revealHint": { "table": "countries", "entry": "prussia_hint" },
              "isModded": true
            }
            """);

        // The fully specified unit, with an upgrade graph and a weapon. Its id 10 is the one the
        // catalogue tests look up.
        Write("Units/Musketeer.json", """
            {
              "$type": "UnitData", "unitName": "Musketeer", "unitId": { "id": 10 }, "rangeType": 1, "unitType": 0,
              "upgradeGraph": "Upgrades/Musketeer", "weaponData": "Weapons/Musket",
              "baseUnitAmount": 8, "baseAttack": 11, "basePenetration": 3, "baseDefense": 5, "baseHealth": 40,
              "baseAttackSpeed": 1.5, "baseRange": 6, "recruitCost": [ { "costType": 0, "amount": 50 } ], "salary": 2.5
            }
            """);
        // Gives only a few fields, so the combat values are left to the defaults of `UnitData`.
        Write("Units/Grenadier.json", """
            { "$type": "UnitData", "unitName": "Grenadier", "unitId": { "id": 11 }, "weaponData": "Weapons/Musket", "rarity": 2 }
            """);
        // File name and `unitName` differ on purpose of use: tests look the unit up by both
        // "Hussar" and "Light Hussar".
        Write("Units/Hussar.json", """
            { "$type": "UnitData", "unitName": "Light Hussar", "unitId": { "id": 12 }, "unitType": 1, "unlockCost": "Costs/UnlockCavalry" }
            """);

        // Musketeer (root) branches to Grenadier and Hussar; Hussar sits further left, Grenadier lower down.
        Write("Regiments/Line.graph.json", """
            {
              "type": "RegimentsGraph",
              "fields": { "uniqueId": { "id": 100 } },
              "nodes": [
                { "id": "musketeer", "type": "UnitNode", "position": { "x": 0, "y": 0 }, "fields": { "unitData": "Units/Musketeer" },
                  "ports": { "next": [ { "node": "grenadier", "port": "back" }, { "node": "hussar", "port": "back" } ] } },
                { "id": "grenadier", "type": "UnitNode", "position": { "x": 200, "y": 80 }, "fields": { "unitData": "Units/Grenadier" },
                  "ports": { "back": [ { "node": "musketeer", "port": "next" } ] } },
                { "id": "hussar", "type": "UnitNode", "position": { "x": 200, "y": -80 }, "fields": { "unitData": "Units/Hussar" },
                  "ports": { "back": [ { "node": "musketeer", "port": "next" } ] } }
              ]
            }
            """);
        // A two-step chain from l1 to l2. Each link is written at both ends, as "next" on one node
        // and "back" on the other, so an edit must change both. The second step has no costs.
        Write("Upgrades/Musketeer.graph.json", """
            {
              "type": "UnitUpgradeGraph",
              "nodes": [
                { "id": "l1", "type": "UnitUpgradeNode", "position": { "x": 0, "y": 0 },
                  "fields": { "upgrade": { "costs": [ { "costType": 0, "amount": 20 } ], "traits": [ { "trait": 0, "value": 2 } ] } },
                  "ports": { "next": [ { "node": "l2", "port": "back" } ] } },
                { "id": "l2", "type": "UnitUpgradeNode", "position": { "x": 100, "y": 0 },
                  "fields": { "upgrade": { "traits": [ { "trait": 3, "value": 10 } ] } },
                  "ports": { "back": [ { "node": "l1", "port": "next" } ] } }
              ]
            }
            """);

        // The resource curve rises from 1 to 2 over one unit of time, and its tangents of 1 equal
        // that slope, so the keys describe a straight line. The tax curve has a single key.
        Write("GameData.json", """
            {
              "$type": "GameData",
              "moneyPerTerritory": 5,
              "resourceGainTerritoryCurve": { "keys": [ { "time": 0, "value": 1, "inTangent": 1, "outTangent": 1 }, { "time": 1, "value": 2, "inTangent": 1, "outTangent": 1 } ] },
              "taxGainTerritoryCurve": { "keys": [ { "time": 0, "value": 3 } ] },
              "experienceToNextLevel": [ 100, 250 ],
              "startingUnitData": "Units/Musketeer"
            }
            """);
        Write("ColorsData.json", """{ "$type": "ColorsData", "allyColor": { "r": 0, "g": 1, "b": 0, "a": 1 } }""");

        Write("AI/Standard.json", """{ "$type": "CountryCampaignAI", "aiName": "standard" }""");
        // Colours serve as territory keys: red 10 is the listed territory, and red 20 is both its
        // neighbour and a seaport. The set and campaign below repeat these colours and must be
        // changed together with them.
        Write("Maps/Europe.json", """
            {
              "$type": "MapTerritoriesData",
              "list": [ { "remapColor": { "r": 10, "g": 0, "b": 0, "a": 255 }, "climate": 2, "neighbors": [ { "r": 20, "g": 0, "b": 0, "a": 255 } ] } ],
              "seaports": [ { "r": 20, "g": 0, "b": 0, "a": 255 } ]
            }
            """);
        Write("Sets/Rhine.json", """{ "$type": "TerritorySetData", "setName": "Rhine", "territories": [ { "r": 10, "g": 0, "b": 0, "a": 255 } ] }""");
        // Ties the other files together under campaign id 7. France gets territory 10 in the
        // conquest list and Prussia territory 20 in the conflict list, so each participant fills a
        // different one. The quest pairs Prussia with the Rhine set, which contains France's
        // territory 10.
        Write("Campaigns/Europe1800.json", """
            {
              "$type": "CampaignData",
              "campaignId": { "id": 7 },
              "campaignType": 1,
              "hasDate": true,
              "startDate": 1800,
              "map": 0,
              "mapData": "Maps/Europe",
              "participants": [
                { "placeholder": "France", "countryData": "Countries/France", "territoriesConquest": [ { "r": 10, "g": 0, "b": 0, "a": 255 } ] },
                { "placeholder": "Prussia", "countryData": "Countries/Prussia", "territoriesConflict": [ { "r": 20, "g": 0, "b": 0, "a": 255 } ] }
              ],
              "startingDiplomacies": [ { "countriesA": [ "Countries/France" ], "countriesB": [ "Countries/Prussia" ] } ],
              "startingAis": [ { "country": "Countries/Prussia", "ai": "AI/Standard" } ],
              "secretCountriesCaptureQuests": [ { "country": "Countries/Prussia", "territorySetData": "Sets/Rhine" } ]
            }
            """);
    }
}
