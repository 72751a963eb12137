// Re-reads the written maps and checks them against territories.json:
//   node check.mjs
// The PNGs are decoded by a separate decoder (pngjs) and their rows flipped into the engine's order
// (row 0 = the bottom row), so a fault in the writer or in the id rule shows here.
import fs from 'node:fs';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import pngjs from 'pngjs';
import { selectedMaps } from './maps.mjs';

/** Pixels as packed 0xRRGGBB in the engine's order, bottom row first; alpha other than 255 is reported. */
function decode(dir, file, problems) {
  // The pixels come back as four bytes each (red, green, blue, alpha) with the top row first,
  // hence the factor of 4 in the index below.
  const png = pngjs.PNG.sync.read(fs.readFileSync(path.join(dir, file)));
  const { width, height, data } = png;
  const pixels = new Int32Array(width * height);
  for (let er = 0; er < height; er++) {
    // With a height of 4, engine row 0 reads picture row 3 and engine row 3 reads picture row 0.
    // Reported y values therefore count up from the bottom.
    const row = height - 1 - er;
    for (let x = 0; x < width; x++) {
      const i = (row * width + x) * 4;
      // The first such pixel ends the decoding, and the null makes check() return early with what
      // it has found so far.
      if (data[i + 3] !== 255) { problems.push(`${file}: pixel (${x}, ${er}) is not opaque`); return null; }
      pixels[er * width + x] = (data[i] << 16) | (data[i + 1] << 8) | data[i + 2];
    }
  }
  return { width, height, pixels };
}

/** The engine's rule: every distinct colour numbered in order of first appearance, pixel 0 first. */
function firstAppearance(pixels) {
  const ids = new Map();
  // The size is read before the entry is added, so the first colour gets 0 and ids run on without
  // gaps.
  for (const c of pixels) if (!ids.has(c)) ids.set(c, ids.size);
  return ids;
}

/**
 * Must pack the channels just as decode() does, since the results are looked up among its pixels:
 * (1, 2, 3) gives 0x010203.
 */
const pack = c => (c.r << 16) | (c.g << 8) | c.b;

/**
 * Mismatches are collected rather than thrown, so one run can report many of them; an empty list
 * means the map passed.
 */
export function check(cfg) {
  const problems = [];
  const OUT = cfg.out, N = cfg.name;
  const table = JSON.parse(fs.readFileSync(path.join(OUT, 'territories.json'), 'utf8'));
  const map = decode(OUT, `${N}.png`, problems);
  const mini = decode(OUT, `${N}Minimap.png`, problems);
  if (!map || !mini) return problems;
  if (map.width !== table.width || map.height !== table.height) problems.push(`${N}.png is ${map.width}x${map.height}, the table says ${table.width}x${table.height}`);

  const ids = firstAppearance(map.pixels);
  const regions = [...table.nonTerritory, ...table.territories];
  if (ids.size !== regions.length) problems.push(`${N}.png has ${ids.size} colours, the table ${regions.length} regions`);
  const byId = new Map();
  for (const t of regions) {
    // A colour absent from the picture gives undefined here, which also fails the comparison.
    const found = ids.get(pack(t.color));
    if (found !== t.id) problems.push(`${t.name}: the map gives id ${found}, the table ${t.id}`);
    const rc = t.remapColor;
    // Red holds the low byte of the id and green the next: id 300 must be stored as red 44, green
    // 1.
    if (rc.r !== (t.id & 255) || rc.g !== ((t.id >> 8) & 255) || rc.b !== 0 || rc.a !== 255) problems.push(`${t.name}: remap colour does not encode id ${t.id}`);
    if (t.color.a !== 255) problems.push(`${t.name}: colour is not opaque`);
    byId.set(t.id, t);
  }

  // Pixel counts, centroids and shared edges, straight from the picture.
  const seaIds = new Set(table.nonTerritory.map(s => s.id));
  // The arrays below are indexed by region id, so they rely on ids running from 0 to n - 1.
  const n = regions.length;
  const count = new Float64Array(n), sx = new Float64Array(n), sy = new Float64Array(n);
  const edges = new Set();
  const { width, height, pixels } = map;
  const idAt = new Int32Array(pixels.length);
  for (let i = 0; i < pixels.length; i++) idAt[i] = ids.get(pixels[i]);
  for (let y = 0; y < height; y++) {
    for (let x = 0; x < width; x++) {
      const i = y * width + x, a = idAt[i];
      if (seaIds.has(a)) continue;
      count[a]++; sx[a] += x; sy[a] += y;
      // Looking only right and up meets each pair of side-by-side pixels once; regions that touch
      // only at a corner do not count as neighbours.
      for (const j of [x + 1 < width ? i + 1 : -1, y + 1 < height ? i + width : -1]) {
        if (j < 0) continue;
        const b = idAt[j];
        // The smaller id goes first, so a border has one key from either side: 3 and 7 give 3 *
        // 65536 + 7 = 196615. Ids must stay below 65536 to be split apart again.
        if (b !== a && !seaIds.has(b)) edges.add(Math.min(a, b) * 65536 + Math.max(a, b));
      }
    }
  }
  const landNeighbours = new Map(table.territories.map(t => [t.id, new Set()]));
  for (const k of edges) {
    const a = Math.floor(k / 65536), b = k % 65536;
    // The picture may hold an id that no territory in the table has; such an id has no set to add
    // to.
    landNeighbours.get(a)?.add(b);
    landNeighbours.get(b)?.add(a);
  }
  for (const t of table.territories) {
    if (count[t.id] !== t.pixels) problems.push(`${t.name}: ${count[t.id]} pixels in the map, ${t.pixels} in the table`);
    // These are means of pixel indices, without a half-pixel offset, and y grows upwards. A
    // territory with no pixels gives NaN, which passes the centre test, so only the pixel count
    // above can report it.
    const cx = sx[t.id] / count[t.id], cy = sy[t.id] / count[t.id];
    if (Math.abs(cx - t.center.x) > 0.01 || Math.abs(cy - t.center.y) > 0.01) problems.push(`${t.name}: centre (${cx.toFixed(2)}, ${cy.toFixed(2)}) in the map, (${t.center.x}, ${t.center.y}) in the table`);
    // The numeric sort matters because the lists are compared as joined text; the table's
    // neighbours must be in ascending order too.
    const land = [...landNeighbours.get(t.id)].sort((a, b) => a - b);
    const listed = t.neighbors.filter(id => !t.seaLinks.includes(id));
    if (land.join() !== listed.join()) problems.push(`${t.name}: land neighbours ${land} in the map, ${listed} in the table`);
    for (const id of t.neighbors) {
      const other = byId.get(id);
      if (!other || !other.neighbors.includes(t.id)) problems.push(`${t.name}: neighbour ${id} does not list it back`);
    }
    for (const id of t.seaLinks) if (!t.seaport || !byId.get(id)?.seaport) problems.push(`${t.name}: sea link to ${id} without seaports at both ends`);
    if (t.neighbors.length === 0) problems.push(`${t.name} has no neighbour: give it a sea link`);
    if (t.seaport !== table.seaports.includes(t.id)) problems.push(`${t.name}: seaport flag and seaport list disagree`);
  }

  // The minimap must give every colour the same id by the same rule.
  if (mini.width !== table.minimapWidth || mini.height !== table.minimapHeight) problems.push(`${N}Minimap.png is ${mini.width}x${mini.height}`);
  const miniIds = firstAppearance(mini.pixels);
  if (miniIds.size !== regions.length) problems.push(`${N}Minimap.png has ${miniIds.size} colours, the table ${regions.length} regions`);
  for (const t of regions) {
    const found = miniIds.get(pack(t.color));
    if (found !== t.id) problems.push(`${t.name}: the minimap gives id ${found}, the map ${t.id}`);
  }
  // Above the index strip every territory must still be drawn somewhere.
  const drawn = new Set(mini.pixels.subarray(mini.width * table.minimapIndexRows));
  // Row 0 is the bottom, so skipping the first minimapIndexRows rows leaves out the strip at the
  // foot of the picture.
  for (const t of table.territories) if (!drawn.has(pack(t.color))) problems.push(`${t.name} is missing from the minimap picture`);

  const perOwner = new Map();
  for (const t of table.territories) perOwner.set(t.owner, (perOwner.get(t.owner) ?? 0) + 1);
  for (const [o, c] of perOwner) if (c < 2) problems.push(`${o} starts with ${c} territory`);
  if (!fs.existsSync(path.join(OUT, `${N}Owners.png`))) problems.push(`${N}Owners.png is missing`);
  return problems;
}

if (process.argv[1] && path.resolve(process.argv[1]) === fileURLToPath(import.meta.url)) {
  const problems = selectedMaps().flatMap(cfg => check(cfg).map(p => `${cfg.name}: ${p}`));
  // At most 50 problems are printed, but the total below counts them all.
  for (const p of problems.slice(0, 50)) console.error(`check: ${p}`);
  if (problems.length) {
    console.error(`check: ${problems.length} problems`);
    process.exit(1);
  }
  console.log('check: ids, colours, centres, neighbours and minimap match territories.json');
}
