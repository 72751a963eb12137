// Builds the campaign maps in content/Maps from Natural Earth outlines (and, for the American map, the US Census
// states and counties) and the province lists beside this script: the world map from this folder's inputs, the
// American and Italian maps from american/ and italy/.
//   node build.mjs                 build every map, then check it
//   node build.mjs --map Italy     build one map
//   node build.mjs --check         build, write nothing, and fail naming each committed file that differs
import fs from 'node:fs';
import path from 'node:path';
import { createRequire } from 'node:module';
import { fileURLToPath } from 'node:url';
import * as topojson from 'topojson-client';
import { MillerRaster } from './lib/projection.mjs';
import { fillGeometry } from './lib/raster.mjs';
import { assignLand, growSmall, stepCosts, Heap } from './lib/assign.mjs';
import { regionNumbers, measure, borderPairs, seaLinks, idColor } from './lib/table.mjs';
import { downscale, writeIndexStrip } from './lib/minimap.mjs';
import { encodeRgb, encodeIndexed } from './lib/png.mjs';
import { ownerColours } from './lib/owners.mjs';
import { check } from './check.mjs';
import { writeCampaign } from './campaign.mjs';
import { output, checking, reportCheck } from './lib/output.mjs';
import { MAPS, selectedMaps } from './maps.mjs';

const here = path.dirname(fileURLToPath(import.meta.url));
/**
 * An ES module has no require of its own; this one loads the JSON outlines from the installed
 * atlas packages.
 */
const require = createRequire(import.meta.url);

export const SEA = { name: 'Sea', rgb: [40, 80, 160] };
/**
 * The territory table stores a climate or product as its position in these lists (Snow is 2, Coal
 * is 3), so reordering them changes the meaning of the numbers written.
 */
const CLIMATES = ['Grass', 'Desert', 'Snow'];
const PRODUCTS = ['Food', 'Wood', 'Iron', 'Coal', 'Leather', 'Diamond'];

const log = msg => console.log(msg);
/**
 * Shared by the whole module: build empties it at the start and returns this same array, so read a
 * result's warnings before building the next map.
 */
const warnings = [];
const warn = msg => { warnings.push(msg); console.log(`warning: ${msg}`); };

function readJson(dir, file) {
  return JSON.parse(fs.readFileSync(path.join(dir, file), 'utf8'));
}

/**
 * Stops the build at the first bad entry, before any drawing. Names must be unique because sea
 * links and campaign owners are looked up by province name.
 */
function validateProvinces(provinces) {
  const names = new Set();
  for (const p of provinces) {
    if (names.has(p.name)) throw new Error(`province "${p.name}" is listed twice`);
    names.add(p.name);
    if (!CLIMATES.includes(p.climate)) throw new Error(`${p.name}: climate ${p.climate}`);
    if (!PRODUCTS.includes(p.product)) throw new Error(`${p.name}: product ${p.product}`);
    if (typeof p.seaport !== 'boolean' || !p.owner) throw new Error(`${p.name}: seaport or owner missing`);
    // Written as a negated range test so that a missing or non-numeric position fails too: it
    // turns into NaN, which is never <= 90.
    if (!(Math.abs(p.lat) <= 90 && Math.abs(p.lon) <= 180)) throw new Error(`${p.name}: position`);
  }
  const perOwner = new Map();
  for (const p of provinces) perOwner.set(p.owner, (perOwner.get(p.owner) ?? 0) + 1);
  for (const [owner, n] of perOwner) if (n < 2) throw new Error(`${owner} starts with only ${n} province`);
}

/** The nearest land pixel to (col, row), searched in growing squares; null beyond maxRing. */
function snapToLand(land, width, height, col, row, maxRing) {
  // The first ring that holds land ends the search, and distance is compared only within that
  // ring. Land at offset (3, 3), squared distance 18, is therefore taken before land at (4, 0),
  // squared distance 16, which lies one ring further out.
  for (let ring = 0; ring <= maxRing; ring++) {
    let best = null, bestD = Infinity;
    for (let y = row - ring; y <= row + ring; y++) {
      for (let x = col - ring; x <= col + ring; x++) {
        // Only the rim of the square is tested, as smaller rings have already covered its inside.
        if (Math.max(Math.abs(x - col), Math.abs(y - row)) !== ring) continue;
        if (x < 0 || x >= width || y < 0 || y >= height || !land[y * width + x]) continue;
        const d = (x - col) ** 2 + (y - row) ** 2;
        // The strict comparison keeps the first of equally near pixels, the topmost and then the
        // leftmost, so the result is repeatable.
        if (d < bestD) { bestD = d; best = y * width + x; }
      }
    }
    if (best !== null) return { pixel: best, ring };
  }
  return null;
}

/** Distinct opaque colours for the territories, from each province's name so edits elsewhere keep them. */
function territoryColours(provinces) {
  // The sea's colour is taken from the start, since its channels lie inside the range the hash can
  // produce and a territory painted with it would merge with the sea.
  const used = new Set([packRgb(SEA.rgb)]);
  return provinces.map(p => {
    let h = 2166136261;
    for (const ch of p.name) h = Math.imul(h ^ ch.codePointAt(0), 16777619) >>> 0;
    for (;;) {
      // Each pass scrambles h further, so a colour already in use leads to another try. Only then
      // does a province's colour depend on those listed before it.
      h = Math.imul(h ^ (h >>> 15), 2246822507) >>> 0;
      h = Math.imul(h ^ (h >>> 13), 3266489909) >>> 0;
      h = (h ^ (h >>> 16)) >>> 0;
      // Keeps each channel between 32 and 223: a byte of 200 gives 32 + 200 % 192 = 40.
      const rgb = [32 + (h & 0xff) % 192, 32 + ((h >>> 8) & 0xff) % 192, 32 + ((h >>> 16) & 0xff) % 192];
      const key = packRgb(rgb);
      if (!used.has(key)) { used.add(key); return rgb; }
    }
  });
}

/**
 * One number per colour, to serve as a key in sets and maps, where arrays would be compared by
 * identity: [40, 80, 160] becomes 0x2850A0.
 */
const packRgb = ([r, g, b]) => (r << 16) | (g << 8) | b;

/**
 * Turns the outlines into per-pixel grids: land is 1 or 0, country holds an index into
 * countryNames, and county holds a feature number or is null when the map has no states. The order
 * of the fills matters: lakes are cut out after the land is drawn, and states go over the
 * countries.
 */
function rasterise(proj, cfg) {
  const landTopo = require(`world-atlas/land-${cfg.atlas}.json`);
  const countriesTopo = require(`world-atlas/countries-${cfg.atlas}.json`);
  const n = proj.width * proj.height;
  const land = new Uint8Array(n);
  for (const f of topojson.feature(landTopo, landTopo.objects.land).features) fillGeometry(land, proj, f.geometry, 1);
  // The land outlines carry no lakes; the largest are drawn from simplified outlines as water.
  for (const lake of readJson(here, 'lakes.json')) {
    if (cfg.lakes.includes('*') || cfg.lakes.includes(lake.name)) fillGeometry(land, proj, { type: 'Polygon', coordinates: [lake.ring] }, 0);
  }
  const country = new Int16Array(n);
  // Index 0 is reserved for "no country", so real outlines are numbered from 1.
  const countryNames = [''];
  const features = topojson.feature(countriesTopo, countriesTopo.objects.countries).features;
  for (const f of features) {
    countryNames.push(f.properties.name);
    fillGeometry(country, proj, f.geometry, countryNames.length - 1);
  }
  // The states of the Union stand in for their country, each holding its own territories.
  let county = null;
  if (cfg.usStates) {
    const states = require('us-atlas/states-10m.json');
    for (const f of topojson.feature(states, states.objects.states).features) {
      countryNames.push(f.properties.name);
      fillGeometry(country, proj, f.geometry, countryNames.length - 1);
    }
    const counties = require('us-atlas/counties-10m.json');
    county = new Int32Array(n);
    // Alaska's boroughs are larger than its territories: there the territories keep the lines they grew.
    topojson.feature(counties, counties.objects.counties).features.forEach((f, i) => {
      // Numbers start at 1 because 0 means no county. A skipped county still uses up its number,
      // and its pixels stay 0, which snapToCounties leaves alone.
      if (!String(f.id).startsWith(cfg.usStates.unsnapped)) fillGeometry(county, proj, f.geometry, i + 1);
    });
  }
  // Loose countries are erased from the grid below, so a province seeded there has no home country
  // and gets no list of allowed ones. A misspelt name throws here instead of being ignored.
  const loose = new Set(cfg.loose.map(name => {
    const i = countryNames.indexOf(name);
    if (i < 0) throw new Error(`no country outline named "${name}"`);
    return i;
  }));
  // Clearing water here keeps the two grids in step where a country outline reaches past the land
  // outline or across a lake.
  for (let p = 0; p < n; p++) if (!land[p] || loose.has(country[p])) country[p] = 0;
  return { land, country, countryNames, county };
}

/**
 * Moves each county whole to the territory that holds most of it, so borders inside a state follow county lines.
 * A county whose move would leave a territory without land stays as it was grown.
 */
function snapToCounties(labels, county, count) {
  // Counts, for each county, how many pixels each territory holds in it. Pixels without a county
  // or a label take no part.
  const byCounty = new Map();
  for (let p = 0; p < labels.length; p++) {
    const c = county[p];
    if (!c || labels[p] < 0) continue;
    let tally = byCounty.get(c);
    if (!tally) byCounty.set(c, tally = new Map());
    tally.set(labels[p], (tally.get(labels[p]) ?? 0) + 1);
  }
  const winner = new Map();
  for (const [c, tally] of byCounty) {
    let best = -1, bestN = -1;
    // Equal counts go to the lower label, so the winner does not hang on the order in which pixels
    // were met.
    for (const [l, k] of tally) if (k > bestN || (k === bestN && l < best)) { best = l; bestN = k; }
    winner.set(c, best);
  }
  // Counts the pixels each territory would have if every county moved to its winner; nothing is
  // changed yet.
  const left = new Int32Array(count);
  for (let p = 0; p < labels.length; p++) {
    const l = labels[p];
    if (l < 0) continue;
    const c = county[p];
    left[c && winner.has(c) ? winner.get(c) : l]++;
  }
  // If a territory would end with 0 pixels, every county it has pixels in stays as grown. With 40
  // pixels in a single county where another territory has 60, it would be wiped out, so that
  // county stays split 40 to 60. The winner loses nothing vital by this, as it already holds
  // pixels of its own there.
  const keep = new Set();
  for (const [c, tally] of byCounty) for (const l of tally.keys()) if (!left[l]) keep.add(c);
  let moved = 0;
  for (let p = 0; p < labels.length; p++) {
    const c = county[p];
    if (!c || labels[p] < 0 || keep.has(c)) continue;
    const w = winner.get(c);
    if (w !== labels[p]) { labels[p] = w; moved++; }
  }
  return moved;
}

/**
 * Builds one map from its configuration: provinces become seed pixels, seeds grow into labelled
 * territories, and the labels yield the ids, links, pictures and tables. Input that cannot give a
 * sound map throws; doubtful input is only added to the warnings. Labels must be final before
 * anything is measured, numbered or drawn from them.
 */
export function build(cfg) {
  const MAP = cfg, OUT = cfg.out;
  warnings.length = 0;
  const provinces = readJson(cfg.inputs, 'provinces.json');
  const handLinks = readJson(cfg.inputs, 'sealinks.json');
  const fixedOwnerColours = readJson(cfg.inputs, 'owners.json');
  validateProvinces(provinces);

  const proj = new MillerRaster(MAP);
  const { width, height } = proj;
  const { land, country, countryNames, county } = rasterise(proj, cfg);
  // The engine numbers regions from the bottom-left pixel: a regional map keeps its bottom row as sea, so the sea is
  // region 0 there as on the world map, whatever land the frame cuts.
  if (!proj.wraps) for (let x = 0; x < width; x++) { const p = (height - 1) * width + x; land[p] = 0; country[p] = 0; }
  log(`${cfg.name}: map ${width}x${height}, latitudes ${MAP.northLatitude}N to ${latitude(proj.southLatitude.toFixed(2))}, central meridian ${longitude(MAP.centralMeridian)}`);

  // When two outlines share a name the later one wins here, so on a map with states a state is
  // found before a country of the same name.
  const countryIndex = new Map(countryNames.map((name, i) => [name, i]));
  const seeds = provinces.map(p => {
    const [x, y] = proj.project(p.lon, p.lat);
    // The search reaches 30 pixels from the projected position; a province further from land stops
    // the build.
    const snap = snapToLand(land, width, height, Math.floor(x), Math.floor(y), 30);
    if (!snap) throw new Error(`${p.name} lies in open sea`);
    if (snap.ring > 4) warn(`${p.name} moved ${snap.ring} px to reach land`);
    // The home country is read at the snapped pixel, not at the listed position, so a seed moved
    // across a strait belongs to the country it landed in.
    const home = country[snap.pixel];
    let allowed = null;
    if (home) {
      allowed = new Set([home]);
      for (const name of p.alsoIn ?? []) {
        const c = countryIndex.get(name);
        // This also rejects an empty name, whose index is 0.
        if (!c) throw new Error(`${p.name}: no country outline named "${name}"`);
        allowed.add(c);
      }
    }
    return { pixel: snap.pixel, allowed, radiusKm: p.radiusKm };
  });
  // Two provinces need two starting pixels. Close neighbours on a coarse map, or two seeds snapped
  // to the same islet, would otherwise compete for one.
  const seedAt = new Map();
  seeds.forEach((s, i) => {
    if (seedAt.has(s.pixel)) throw new Error(`${provinces[i].name} and ${provinces[seedAt.get(s.pixel)].name} share a pixel`);
    seedAt.set(s.pixel, i);
  });

  // Each entry of labels is a position in the province list, or negative where no territory lies.
  const labels = assignLand(proj, land, country, seeds, log, { maxIslandKm: MAP.maxIslandKm, maxOwnCountryKm: MAP.maxOwnCountryKm });
  // County snapping runs before the small territories are grown, because it can shrink a territory
  // below the minimum size.
  if (county) log(`${snapToCounties(labels, county, provinces.length)} pixels moved to follow county lines`);
  const grown = growSmall(labels, land, width, height, provinces.length, MAP.minTerritoryPx);
  if (grown.length) log(`grown into the sea to ${MAP.minTerritoryPx} px: ${grown.map(l => provinces[l].name).join(', ')}`);
  const count = provinces.length;
  // Taken after the last change to the labels, so sizes, centres and coasts describe the map as it
  // is drawn.
  const { pixels, centres, coast } = measure(labels, land, width, height, count);
  provinces.forEach((p, i) => {
    if (!pixels[i]) throw new Error(`${p.name} received no land`);
    if (pixels[i] < MAP.minTerritoryPx) warn(`${p.name} is small: ${pixels[i]} px`);
  });

  // Ids: the engine numbers every distinct colour, the sea's included, in order of first appearance.
  const colours = territoryColours(provinces);
  // Region numbers are looked up by packed colour, so the sea needs its key in the same form as
  // the territories.
  const seaPacked = packRgb(SEA.rgb);
  const { byColour } = regionNumbers(labels, width, height, l => packRgb(colours[l]), seaPacked);
  // Two numberings are in use: a label is a province's place in the input list, an id is the
  // region number that follows from the map's colours. The work here is done in labels, and idOf
  // translates them for the minimap order and the table.
  const idOf = l => byColour.get(packRgb(colours[l]));
  const seaId = byColour.get(seaPacked);

  const costs = stepCosts(proj);
  const borders = borderPairs(labels, width, height);
  const byName = new Map(provinces.map((p, i) => [p.name, i]));
  // Turns the listed names into labels; an unknown name throws, so renaming a province means
  // updating the sea links as well.
  const hand = handLinks.map(([a, b]) => {
    if (!byName.has(a) || !byName.has(b)) throw new Error(`sea link ${a} - ${b} names an unknown province`);
    return [byName.get(a), byName.get(b)];
  });
  const auto = seaLinks(labels, land, proj, costs, count, borders, hand, MAP.maxSeaLinkKm, Heap);
  log(`${borders.length} land borders, ${hand.length} listed sea links, ${auto.length} sea links between separate coasts`);

  // Both sets are kept symmetrical: a link from a to b is also stored from b to a.
  const neighbours = Array.from({ length: count }, () => new Set());
  const sea = Array.from({ length: count }, () => new Set());
  for (const [a, b] of borders) { neighbours[a].add(b); neighbours[b].add(a); }
  for (const [a, b] of [...hand, ...auto.map(([x, y]) => [x, y])]) {
    // Provinces that share a land border get no sea link, even a listed one, so a pair is joined
    // by land or by sea but not both.
    if (neighbours[a].has(b)) continue;
    sea[a].add(b); sea[b].add(a);
  }

  // A seaport needs either the listing together with a coast, or a sea link. A listed inland
  // province ends up without one and a warning; an unlisted province with a sea link gets one.
  const seaport = provinces.map((p, i) => {
    if (p.seaport && !coast[i]) warn(`${p.name} is listed with a seaport but has no coast`);
    return (p.seaport && !!coast[i]) || sea[i].size > 0;
  });
  provinces.forEach((p, i) => { if (!p.seaport && sea[i].size) log(`${p.name} gets a seaport for its sea link`); });
  // A listed link may name an inland province, and since its link gives it a seaport above, the
  // mistake has to be stopped here.
  sea.forEach((s, i) => { for (const j of s) if (!coast[i] || !coast[j]) throw new Error(`sea link ${provinces[i].name} - ${provinces[j].name} has an inland end`); });

  // Owners are numbered by first appearance in the province list; the colours and the preview
  // palette use the same order.
  const owners = [...new Set(provinces.map(p => p.owner))];
  const ownerIndex = new Map(owners.map((o, i) => [o, i]));
  const ownerOfLabel = provinces.map(p => ownerIndex.get(p.owner));
  // Borders and sizes are passed as owner numbers, so a border between two provinces of one
  // country appears as a pair with the same number twice.
  const ownerRgb = ownerColours(owners, fixedOwnerColours, borders.map(([a, b]) => [ownerOfLabel[a], ownerOfLabel[b]]), ownerOfLabel.map((o, i) => [o, pixels[i]]));

  // Colour map: PNG rows are top first, as the labels are; the engine's loader flips them.
  const rgb = Buffer.alloc(width * height * 3);
  for (let p = 0; p < width * height; p++) {
    // Any pixel without a label is painted as sea, even if it is land; a further colour would
    // count as another region and could shift the ids.
    const c = labels[p] < 0 ? SEA.rgb : colours[labels[p]];
    rgb[p * 3] = c[0]; rgb[p * 3 + 1] = c[1]; rgb[p * 3 + 2] = c[2];
  }
  output(path.join(OUT, `${cfg.name}.png`), encodeRgb(rgb, width, height));

  // Minimap.
  const f = MAP.minimapFactor, mw = width / f, mh = height / f;
  const mini = downscale(labels, width, height, f, count, 2);
  // Lists all labels in id order, with -1 standing for the sea.
  const ranked = [-1, ...provinces.map((_, i) => i)].sort((a, b) => (a < 0 ? seaId : idOf(a)) - (b < 0 ? seaId : idOf(b)));
  // The strip goes into mini itself, so it has to be written before the minimap's pixels are
  // coloured below.
  const stripRows = writeIndexStrip(mini, mw, mh, ranked);
  log(`minimap ${mw}x${mh}, index strip in its bottom ${stripRows} rows`);
  const mrgb = Buffer.alloc(mw * mh * 3);
  for (let p = 0; p < mw * mh; p++) {
    const c = mini[p] < 0 ? SEA.rgb : colours[mini[p]];
    mrgb[p * 3] = c[0]; mrgb[p * 3 + 1] = c[1]; mrgb[p * 3 + 2] = c[2];
  }
  output(path.join(OUT, `${cfg.name}Minimap.png`), encodeRgb(mrgb, mw, mh));

  writePreview(cfg, labels, land, width, height, ownerOfLabel, ownerRgb, pixels);

  // Territory table, in id order.
  const order = provinces.map((_, i) => i).sort((a, b) => idOf(a) - idOf(b));
  const rgba = c => ({ r: c[0], g: c[1], b: c[2], a: 255 });
  // Keeps two decimals, so 103.4567 is stored as 103.46.
  const round2 = v => Math.round(v * 100) / 100;
  const territories = order.map(i => {
    const p = provinces[i];
    // The numeric comparison is needed because a plain sort compares numbers as text and would put
    // 10 before 9. The neighbours listed below include the sea links, so seaLinks is a subset of
    // neighbors.
    const ids = set => [...set].map(idOf).sort((a, b) => a - b);
    return {
      id: idOf(i),
      remapColor: idColor(idOf(i)),
      color: rgba(colours[i]),
      name: p.name,
      owner: p.owner,
      climate: CLIMATES.indexOf(p.climate),
      product: PRODUCTS.indexOf(p.product),
      seaport: seaport[i],
      center: { x: round2(centres[i].x), y: round2(centres[i].y) },
      pixels: pixels[i],
      neighbors: ids(new Set([...neighbours[i], ...sea[i]])),
      seaLinks: ids(sea[i]),
    };
  });
  const table = {
    map: cfg.name,
    width,
    height,
    colorMap: cfg.colorMap,
    minimap: cfg.minimap,
    minimapWidth: mw,
    minimapHeight: mh,
    minimapIndexRows: stripRows,
    projection: `Miller cylindrical, central meridian ${longitude(MAP.centralMeridian)}, ${proj.wraps ? '' : `longitudes ${longitude(MAP.centralMeridian - MAP.lonSpan / 2)} to ${longitude(MAP.centralMeridian + MAP.lonSpan / 2)}, `}latitudes ${MAP.northLatitude}N to ${latitude(round2(proj.southLatitude))}`,
    nonTerritory: [{ name: SEA.name, id: seaId, remapColor: idColor(seaId), color: rgba(SEA.rgb) }],
    territories,
    seaports: territories.filter(t => t.seaport).map(t => t.id),
    owners: owners.map((o, i) => ({
      name: o,
      color: rgba(ownerRgb[i]),
      territories: territories.filter(t => t.owner === o).map(t => t.id),
    })),
  };
  output(path.join(OUT, 'territories.json'), formatTable(table));
  // Parsing the text again hands over a separate copy, so whatever the campaign step does to it
  // cannot alter the table returned from here.
  const campaigns = writeCampaign(cfg, JSON.parse(formatTable(table)));
  writeCampaignSplashes(cfg, campaigns, provinces, labels, land, width, height, pixels, owners, ownerRgb, borders);

  log(`${territories.length} territories, ${owners.length} owners, ${warnings.length} warnings`);
  return { table, warnings };
}

/** Pretty JSON with each territory on one line, so diffs of the table stay readable. */
function formatTable(table) {
  const lines = ['{'];
  const entries = Object.entries(table);
  entries.forEach(([k, v], i) => {
    const comma = i + 1 < entries.length ? ',' : '';
    // Only a filled list of objects is spread over lines. A list of numbers, such as the seaports,
    // or an empty list stays on one line with its key.
    if (Array.isArray(v) && v.length && typeof v[0] === 'object') {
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

/** Owners preview: each territory in its owner's colour, dark double lines between countries, light ones inside. */
function paintOwners(labels, land, width, height, ownerOfLabel, ownerRgb, pixels) {
  // The first four colours are sea, country border, province border and coast; owner n follows at
  // 4 + n. The constants below must keep this order, and the byte-sized index leaves room for 252
  // owners.
  const palette = [[170, 198, 222], [38, 34, 30], [140, 132, 120], [84, 112, 140], ...ownerRgb];
  const SEA_I = 0, COUNTRY = 1, PROVINCE = 2, COAST = 3, FIRST = 4;
  const idx = new Uint8Array(width * height);
  const owner = p => (labels[p] < 0 ? -1 : ownerOfLabel[labels[p]]);
  for (let row = 0; row < height; row++) {
    for (let x = 0; x < width; x++) {
      const p = row * width + x;
      const l = labels[p];
      if (l < 0) { idx[p] = SEA_I; continue; }
      // A neighbour beyond the edge is -1 and is skipped, so the frame draws no border or coast,
      // and the left and right edges are not joined even on a map that wraps.
      const around = [x > 0 ? p - 1 : -1, x + 1 < width ? p + 1 : -1, row > 0 ? p - width : -1, row + 1 < height ? p + width : -1];
      // The owner's colour is the fallback. A country border outranks a province border, which
      // outranks a coast. Of two provinces inside a country, the pixel to the right of or below
      // the edge carries the line.
      let kind = FIRST + ownerOfLabel[l];
      // Country borders are drawn on both sides of the edge, province borders on one side only.
      if (around.some(q => q >= 0 && labels[q] >= 0 && owner(q) !== owner(p))) kind = COUNTRY;
      else if ((x > 0 && labels[p - 1] >= 0 && labels[p - 1] !== l) || (row > 0 && labels[p - width] >= 0 && labels[p - width] !== l)) kind = PROVINCE;
      // Small islands get no coast line, which would hide their owner's colour.
      else if (pixels[l] >= MIN_COASTED_PX && around.some(q => q >= 0 && !land[q])) kind = COAST;
      idx[p] = kind;
    }
  }
  return { idx, palette };
}

/** A campaign's card picture: the map's heart from an owners preview, at half size. */
function writeSplash(file, cfg, { idx, palette }, width) {
  // Takes every second pixel in both directions, because palette indices cannot be averaged:
  // splash pixel (3, 5) reads the preview at (x0 + 6, y0 + 10). Width and height must be even.
  const { x0, y0, w, h } = cfg.splash;
  const splash = new Uint8Array((w / 2) * (h / 2));
  for (let y = 0; y < h / 2; y++) for (let x = 0; x < w / 2; x++) splash[y * (w / 2) + x] = idx[(y0 + 2 * y) * width + x0 + 2 * x];
  output(file, encodeIndexed(splash, palette, w / 2, h / 2));
}

function writePreview(cfg, labels, land, width, height, ownerOfLabel, ownerRgb, pixels) {
  // Painted once and used twice, for the full-size preview and for the card cut from it.
  const preview = paintOwners(labels, land, width, height, ownerOfLabel, ownerRgb, pixels);
  output(path.join(cfg.out, `${cfg.name}Owners.png`), encodeIndexed(preview.idx, preview.palette, width, height));
  writeSplash(path.join(cfg.out, `${cfg.name}Splash.png`), cfg, preview, width);
}

/**
 * The card of a campaign whose owners differ from the map's enough to show (`ownSplash`): its own splash, from the
 * owners it starts with; an owner the map lacks takes the colour the campaign's `ownerColours` gives it.
 */
function writeCampaignSplashes(cfg, campaigns, provinces, labels, land, width, height, pixels, baseOwners, baseRgb, borders) {
  for (const { table, input } of campaigns) {
    if (!input.ownSplash) continue;
    const prefix = `Maps/${cfg.name}/`;
    // A missing splashArt fails this test as well, since undefined is not a match.
    if (!input.splashArt?.startsWith(prefix)) throw new Error(`${input.asset}: its own card must be a picture of ${prefix}`);
    const ownerOf = new Map(table.territories.map(t => [t.name, t.owner]));
    // Owners are numbered afresh for the campaign, while the labels stay those of the map: the
    // territories keep their shapes and only their holders change.
    const owners = [...new Set(provinces.map(p => ownerOf.get(p.name)))];
    const ownerIndex = new Map(owners.map((o, i) => [o, i]));
    const ownerOfLabel = provinces.map(p => ownerIndex.get(ownerOf.get(p.name)));
    // Owners the map also has keep the colour they have there, so a country looks the same on both
    // cards.
    const fixed = Object.fromEntries(owners.filter(o => baseOwners.includes(o)).map(o => [o, baseRgb[baseOwners.indexOf(o)]]));
    // Applied last, so a campaign can also replace a colour carried over from the map. Entries for
    // owners that hold no province are ignored.
    for (const [o, rgb] of Object.entries(input.ownerColours ?? {})) if (owners.includes(o)) fixed[o] = rgb;
    const rgb = ownerColours(owners, fixed, borders.map(([a, b]) => [ownerOfLabel[a], ownerOfLabel[b]]), ownerOfLabel.map((o, i) => [o, pixels[i]]));
    const preview = paintOwners(labels, land, width, height, ownerOfLabel, rgb, pixels);
    writeSplash(path.join(cfg.content, input.splashArt + '.png'), cfg, preview, width);
  }
}

/**
 * Compared with a territory's whole pixel count, so a tiny island of a large territory still gets
 * its coast line. It must be declared above the block that starts the builds, which would
 * otherwise reach it before it has a value.
 */
const MIN_COASTED_PX = 200;
/**
 * Zero counts as north, and -56.5 becomes 56.5S. A negative text such as "-56.00" is turned into a
 * number by the minus sign and gives 56S.
 */
const latitude = v => (v < 0 ? `${-v}S` : `${v}N`);
const longitude = v => (v < 0 ? `${-v}W` : `${v}E`);

// Runs only when this script is started directly, so another module can import build or SEA
// without building anything.
if (process.argv[1] && path.resolve(process.argv[1]) === fileURLToPath(import.meta.url)) {
  const maps = selectedMaps();
  for (const cfg of maps) build(cfg);
  // Check mode ends here with the comparison's exit code; the test of the built maps below is for
  // normal runs.
  if (checking) {
    const code = reportCheck(path.resolve(here, '../..'), 'tools/worldmap/build.mjs');
    if (code === 0) console.log('all up to date');
    process.exit(code);
  }
  // Every selected map is tested before the exit, so one run reports the problems of them all.
  const problems = maps.flatMap(cfg => check(cfg).map(p => `${cfg.name}: ${p}`));
  if (problems.length) {
    for (const p of problems) console.error(`check: ${p}`);
    process.exit(1);
  }
  console.log('check: ids, colours, neighbours and minimap match the table');
}
