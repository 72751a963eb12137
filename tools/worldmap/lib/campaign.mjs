// The game's assets made from the territory table: the map's territory list (MapTerritoriesData) and the world
// campaign (CampaignData) with its participants, starting wars and alliances, puppets, rivals and AI choices.

/**
 * The content key of a country: its words capitalised, then spaces and punctuation removed
 * ("Hesse-Darmstadt" -> "HesseDarmstadt", "Emirate of Abdelkader" -> "EmirateOfAbdelkader").
 */
export function countryKey(name) {
  return name.replace(/(^|[^\p{L}\p{N}])(\p{Ll})/gu, (_, before, letter) => before + letter.toUpperCase()).replace(/[^\p{L}\p{N}]/gu, '');
}

export const countryPath = name => `Countries/${countryKey(name)}`;

const colour = c => ({ r: c.r, g: c.g, b: c.b, a: c.a });
const round2 = v => Math.round(v * 100) / 100;

/**
 * MapTerritoriesData: every territory in id order with its remap colour, climate, centre in world space (the map
 * surface is centred on the origin, one unit per pixel) and neighbours (land borders and sea links), and the
 * seaports.
 */
export function mapTerritoriesData(table) {
  const byId = new Map(table.territories.map(t => [t.id, t]));
  const list = table.territories.map(t => ({
    remapColor: colour(t.remapColor),
    climate: t.climate,
    centerPoint: { x: round2(t.center.x - table.width / 2), y: round2(t.center.y - table.height / 2), z: 0 },
    neighbors: t.neighbors.map(id => colour(byId.get(id).remapColor)),
  }));
  return {
    $type: 'MapTerritoriesData',
    list,
    seaports: table.seaports.map(id => colour(byId.get(id).remapColor)),
  };
}

/**
 * The territories a country starts with in Conquest: its heartland, grown outward from the capital over its own
 * territories (land borders and sea links, nearest in the neighbour order first), topped up by the closest of its
 * other territories when the heartland is cut off. Small countries keep everything.
 */
export function heartland(owned, capital, byId, rules) {
  const n = owned.length;
  if (n <= rules.keepAllUpTo) return owned.map(t => t.id);
  const size = Math.min(n, Math.max(rules.min, Math.min(rules.max, Math.round(n * rules.share))));
  const mine = new Set(owned.map(t => t.id));
  const kept = [capital.id];
  const seen = new Set(kept);
  for (let i = 0; i < kept.length && kept.length < size; i++) {
    for (const id of byId.get(kept[i]).neighbors) {
      if (kept.length >= size) break;
      if (!mine.has(id) || seen.has(id)) continue;
      seen.add(id);
      kept.push(id);
    }
  }
  if (kept.length < size) {
    const d = t => (t.center.x - capital.center.x) ** 2 + (t.center.y - capital.center.y) ** 2;
    const rest = owned.filter(t => !seen.has(t.id)).sort((a, b) => d(a) - d(b) || a.id - b.id);
    for (const t of rest.slice(0, size - kept.length)) kept.push(t.id);
  }
  return kept;
}

/** The default capital: the territory with the most neighbours of the same owner, then the largest. */
function defaultCapital(owned) {
  const mine = new Set(owned.map(t => t.id));
  const score = t => t.neighbors.filter(id => mine.has(id)).length;
  return [...owned].sort((a, b) => score(b) - score(a) || b.pixels - a.pixels || a.id - b.id)[0];
}

/** CampaignData of the world campaign; throws on any name in the input that the map does not know. */
export function worldCampaign(table, input, cfg) {
  const byId = new Map(table.territories.map(t => [t.id, t]));
  const byName = new Map(table.territories.map(t => [t.name, t]));
  const owners = new Map();
  for (const t of table.territories) {
    if (!owners.has(t.owner)) owners.set(t.owner, []);
    owners.get(t.owner).push(t);
  }
  // A map owner plays with the record that input.records names for it, else the record of its own name.
  const records = input.records ?? {};
  const record = owner => (owner !== 'about' && records[owner]) || owner;
  const known = name => {
    if (!owners.has(name)) throw new Error(`campaign.json names "${name}", which owns no territory`);
    return countryPath(record(name));
  };
  const keys = new Map();
  for (const owner of owners.keys()) {
    if (owner in records && owner !== 'about' && records[owner] !== owner && owners.has(records[owner])) throw new Error(`"${owner}" would play with the record of "${records[owner]}", another map owner`);
    const name = record(owner);
    const key = countryKey(name);
    if (keys.has(key)) throw new Error(`"${name}" and "${keys.get(key)}" share the content key ${key}`);
    keys.set(key, name);
  }
  for (const [owner, province] of Object.entries(input.capitals)) {
    known(owner);
    if (byName.get(province)?.owner !== owner) throw new Error(`capital of ${owner}: ${province} is not one of its territories`);
  }

  // Largest countries first: they register, and so play, before the small ones.
  const order = [...owners.keys()].sort((a, b) => owners.get(b).length - owners.get(a).length || (a < b ? -1 : a > b ? 1 : 0));
  const participants = order.map(owner => {
    const owned = owners.get(owner);
    const capital = input.capitals[owner] ? byName.get(input.capitals[owner]) : defaultCapital(owned);
    // A country may name its Conquest core outright (the British Isles, not the Mediterranean islands the sea links reach first).
    const core = input.conquest.cores?.[owner];
    const conquest = core ? core.map(name => {
      const t = byName.get(name);
      if (t?.owner !== owner) throw new Error(`Conquest core of ${owner}: ${name} is not one of its territories`);
      return t.id;
    }) : heartland(owned, capital, byId, input.conquest);
    return {
      placeholder: record(owner),
      countryData: countryPath(record(owner)),
      territoriesConquest: conquest.map(id => colour(byId.get(id).remapColor)),
      // The capital first: the campaign's camera opens on the player's first territory.
      territoriesConflict: [capital, ...owned.filter(t => t !== capital)].map(t => colour(t.remapColor)),
    };
  });

  // Countries that world events form or bring back: in the campaign from the start, holding nothing.
  for (const name of input.eventCountries ?? []) {
    if (owners.has(name)) throw new Error(`campaign.json lists "${name}" among the event countries, but it owns territories`);
    participants.push({ placeholder: name, countryData: countryPath(name), territoriesConquest: [], territoriesConflict: [] });
  }

  const startingAis = [];
  for (const group of input.startingAis) {
    for (const country of group.countries) startingAis.push({ placeholder: record(country), country: known(country), ai: group.ai });
  }

  return {
    $type: 'CampaignData',
    campaignId: { id: input.campaignId },
    campaignName: input.name,
    campaignLore: input.lore,
    campaignType: ['Alternative', 'Historical', 'Custom'].indexOf(input.campaignType),
    hasDate: true,
    startDate: input.startDate,
    showcaseDate: input.showcaseDate,
    map: cfg.mapEnum,
    mapData: cfg.mapData,
    splashArt: input.splashArt,
    participants,
    isPlayable: true,
    worldEventsData: input.worldEvents ?? [],
    objectives: input.objectives,
    startingDiplomacies: input.startingDiplomacies.map(d => ({ countriesA: d.a.map(known), countriesB: d.b.map(known) })),
    startingPuppets: input.startingPuppets.map(p => ({ placeholder: record(p.country), country: known(p.country), puppets: p.puppets.map(known) })),
    countryRivalries: input.countryRivalries.map(r => ({ placeholder: record(r.country), country: known(r.country), rivals: r.rivals.map(known) })),
    startingAis,
    aiSettings: input.usePorts.map(c => ({ placeholder: record(c), countryData: known(c), settings: [0] })),
    secretCountriesHq: [],
    secretCountriesCombat: [],
    ...secretCountries(input, record),
    battleScaleModifier: 1,
  };
}

/**
 * The countries a player unlocks by a deed in this campaign: by capturing a territory set, by taking a country
 * as a puppet, or by winning at a difficulty. A secret country need not be in the campaign.
 */
function secretCountries(input, record) {
  const entry = name => ({ placeholder: countryKey(record(name)), country: countryPath(record(name)) });
  const sets = input.territorySets ?? {};
  return {
    secretCountriesCaptureQuests: (input.secretCountriesCaptureQuests ?? []).map(q => {
      if (!Object.hasOwn(sets, q.territorySet)) throw new Error(`${input.asset}: the capture quest of "${q.country}" names the territory set "${q.territorySet}", which territorySets lacks`);
      return { ...entry(q.country), territorySetData: q.territorySet };
    }),
    secretCountriesPuppetQuests: (input.secretCountriesPuppetQuests ?? []).map(q => entry(q.country)),
    secretCountriesToUnlock: (input.secretCountriesToUnlock ?? []).map(q => {
      const { placeholder, country } = entry(q.country);
      return { placeholder, predicateDifficulty: q.difficulty, country };
    }),
  };
}

/**
 * A campaign of the world map that starts from the base input: the variant's fields replace the base's, its
 * `owners` (territory name -> owner) repaint the table it is built from, and its `records` add to the base's.
 * Returns the repainted table and the merged input.
 */
export function variantInput(table, base, variant) {
  const byName = new Map(table.territories.map(t => [t.name, t]));
  for (const name of Object.keys(variant.owners ?? {}))
    if (name !== 'about' && !byName.has(name)) throw new Error(`${variant.asset}: owners names "${name}", which is not on the map`);
  const owners = variant.owners ?? {};
  const territories = table.territories.map(t => Object.hasOwn(owners, t.name) && t.name !== 'about' ? { ...t, owner: owners[t.name] } : t);
  const { owners: _, ...fields } = variant;
  const input = { ...base, ...fields, records: { ...(base.records ?? {}), ...(variant.records ?? {}) } };
  // A heartland belongs to its year: a variant's Conquest cores replace the base's country by country, and the
  // base's rules stand where the variant names none.
  if (variant.conquest) {
    input.conquest = { ...(base.conquest ?? {}), ...variant.conquest, cores: { ...(base.conquest?.cores ?? {}), ...(variant.conquest.cores ?? {}) } };
  }
  // Countries the repainting left without land drop out of the lists that name them.
  const holders = new Set(territories.map(t => t.owner));
  const held = names => names.filter(n => holders.has(n));
  input.capitals = Object.fromEntries(Object.entries(input.capitals).filter(([owner]) => holders.has(owner)));
  input.startingDiplomacies = input.startingDiplomacies.map(d => ({ ...d, a: held(d.a), b: held(d.b) })).filter(d => d.a.length && d.b.length);
  input.startingPuppets = input.startingPuppets.filter(p => holders.has(p.country)).map(p => ({ ...p, puppets: held(p.puppets) })).filter(p => p.puppets.length);
  input.countryRivalries = input.countryRivalries.filter(r => holders.has(r.country)).map(r => ({ ...r, rivals: held(r.rivals) })).filter(r => r.rivals.length);
  input.startingAis = input.startingAis.map(g => ({ ...g, countries: held(g.countries) }));
  input.usePorts = held(input.usePorts);
  return { table: { ...table, territories }, input };
}

/**
 * The territory sets that world events name (TerritorySetData), by content path, from territory names; throws on
 * a name the map does not know.
 */
export function territorySets(table, input) {
  const byName = new Map(table.territories.map(t => [t.name, t]));
  const sets = {};
  for (const [assetPath, spec] of Object.entries(input.territorySets ?? {})) {
    // A list of territory names, or { name, territories } where players read the set by another name than its key.
    const names = Array.isArray(spec) ? spec : spec.territories;
    const territories = names.map(name => {
      const t = byName.get(name);
      if (!t) throw new Error(`territory set ${assetPath} names "${name}", which is not on the map`);
      return colour(t.remapColor);
    });
    sets[assetPath] = { $type: 'TerritorySetData', setName: Array.isArray(spec) ? assetPath.split('/').pop() : spec.name, territories };
  }
  return sets;
}

// The secret-country lists hold a few short quests each: the whole list reads best on one line.
const ONE_LINE_LISTS = new Set(['secretCountriesCaptureQuests', 'secretCountriesPuppetQuests', 'secretCountriesToUnlock']);

/** JSON on one line with a space after each comma and colon. */
function spaced(v) {
  if (Array.isArray(v)) return `[${v.map(spaced).join(', ')}]`;
  if (v && typeof v === 'object') return `{${Object.entries(v).map(([k, e]) => `${JSON.stringify(k)}: ${spaced(e)}`).join(', ')}}`;
  return JSON.stringify(v);
}

/** JSON with each element of a top-level list on one line, so diffs of the assets stay readable. */
export function formatAsset(asset) {
  const lines = ['{'];
  const entries = Object.entries(asset);
  entries.forEach(([k, v], i) => {
    const comma = i + 1 < entries.length ? ',' : '';
    if (ONE_LINE_LISTS.has(k)) {
      lines.push(`  ${JSON.stringify(k)}: ${spaced(v)}${comma}`);
    } else if (Array.isArray(v) && v.length && typeof v[0] === 'object') {
      lines.push(`  ${JSON.stringify(k)}: [`);
      v.forEach((e, j) => lines.push(`    ${JSON.stringify(e)}${j + 1 < v.length ? ',' : ''}`));
      lines.push(`  ]${comma}`);
    } else {
      lines.push(`  ${JSON.stringify(k)}: ${JSON.stringify(v)}${comma}`);
    }
  });
  lines.push('}');
  return lines.join('\n') + '\n';
}

/**
 * The world-event assets a campaign of this map needs of its own (events that name a territory of the map), by
 * content path; a value {"territory": name} becomes that territory's colour. Throws on a name the map lacks.
 */
export function eventAssets(table, input) {
  const byName = new Map(table.territories.map(t => [t.name, t]));
  const resolve = v => {
    if (Array.isArray(v)) return v.map(resolve);
    if (!v || typeof v !== 'object') return v;
    if (Object.keys(v).length === 1 && typeof v.territory === 'string') {
      const t = byName.get(v.territory);
      if (!t) throw new Error(`${input.asset}: an event asset names "${v.territory}", which is not on the map`);
      return colour(t.remapColor);
    }
    return Object.fromEntries(Object.entries(v).map(([k, e]) => [k, resolve(e)]));
  };
  return Object.fromEntries(Object.entries(input.eventAssets ?? {}).map(([assetPath, asset]) => [assetPath, resolve(asset)]));
}
