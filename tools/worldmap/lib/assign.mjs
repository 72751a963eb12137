// Hands every land pixel to a province: growth over land from the province points, then gap filling, then islands.
import { mapDistanceKm } from './projection.mjs';

/** Binary min-heap of (key, pixel, label) in typed arrays. */
export class Heap {
  constructor(capacity = 1 << 20) {
    this.keys = new Float64Array(capacity);
    this.pix = new Int32Array(capacity);
    this.lab = new Int32Array(capacity);
    this.size = 0;
  }

  grow() {
    const n = this.keys.length * 2;
    const k = new Float64Array(n); k.set(this.keys); this.keys = k;
    const p = new Int32Array(n); p.set(this.pix); this.pix = p;
    const l = new Int32Array(n); l.set(this.lab); this.lab = l;
  }

  push(key, pixel, label) {
    if (this.size === this.keys.length) this.grow();
    const { keys, pix, lab } = this;
    let i = this.size++;
    while (i > 0) {
      const parent = (i - 1) >> 1;
      // Ties go to the lower label so the result never depends on insertion order.
      if (keys[parent] < key || (keys[parent] === key && lab[parent] <= label)) break;
      keys[i] = keys[parent]; pix[i] = pix[parent]; lab[i] = lab[parent];
      i = parent;
    }
    keys[i] = key; pix[i] = pixel; lab[i] = label;
  }

  /** Removes the top; its values are left in topKey, topPixel, topLabel. */
  pop() {
    const { keys, pix, lab } = this;
    this.topKey = keys[0]; this.topPixel = pix[0]; this.topLabel = lab[0];
    const last = --this.size;
    if (last === 0) return;
    const key = keys[last], pixel = pix[last], label = lab[last];
    let i = 0;
    for (;;) {
      let c = 2 * i + 1;
      if (c >= last) break;
      if (c + 1 < last && (keys[c + 1] < keys[c] || (keys[c + 1] === keys[c] && lab[c + 1] < lab[c]))) c++;
      if (key < keys[c] || (key === keys[c] && label <= lab[c])) break;
      keys[i] = keys[c]; pix[i] = pix[c]; lab[i] = lab[c];
      i = c;
    }
    keys[i] = key; pix[i] = pixel; lab[i] = label;
  }
}

/** Kilometres of one step east, one step north and one diagonal step, per row. */
export function stepCosts(proj) {
  const { width, height } = proj;
  const kmPerDegree = (Math.PI / 180) * 6371;
  const lat = new Float64Array(height);
  for (let r = 0; r < height; r++) lat[r] = proj.latitudeOfRow(r + 0.5);
  const east = new Float64Array(height), north = new Float64Array(height), diag = new Float64Array(height);
  const degPerColumn = proj.lonSpan / width;
  for (let r = 0; r < height; r++) {
    east[r] = kmPerDegree * degPerColumn * Math.cos((lat[r] * Math.PI) / 180);
    const up = r > 0 ? lat[r - 1] : proj.latitudeOfRow(r - 0.5);
    north[r] = kmPerDegree * Math.abs(up - lat[r]); // from row r to row r-1
    diag[r] = Math.hypot(east[r], north[r]);
  }
  return { lat, east, north, diag };
}

const NEIGHBOURS = [
  [1, 0], [-1, 0], [0, 1], [0, -1], [1, 1], [1, -1], [-1, 1], [-1, -1],
];

function stepCost(costs, row, dx, dy) {
  // dy = -1 climbs to the row above: the step spans rows row-1..row; dy = 1 spans row..row+1.
  const r = dy < 0 ? row : row + 1;
  if (dy === 0) return costs.east[row];
  if (dx === 0) return costs.north[r];
  return costs.diag[r];
}

/**
 * seeds: [{ pixel, allowed: Set<countryIndex> | null, radiusKm }]. Returns Int32Array labels (-1 for sea).
 * 1. Growth from every seed over land, each seed kept inside the modern countries it may enter and within its
 *    radius; the nearest seed by distance over land wins.
 * 2. Land left over (countries no seed may enter) is grown into from the territories round it.
 * 3. Land still left (islands and shores without a seed) goes, one connected piece at a time, to the territory
 *    whose coast is nearest, preferring seeds of the piece's own modern country (up to maxOwnCountryKm away).
 *    Pieces farther than maxIslandKm from every territory are cleared from `land` (and `country`).
 */
export function assignLand(proj, land, country, seeds, log, options) {
  const { width, height } = proj;
  const n = width * height;
  const costs = stepCosts(proj);
  const label = new Int32Array(n).fill(-1);
  const dist = new Float64Array(n).fill(Infinity);
  const heap = new Heap();
  const radius = seeds.map(s => s.radiusKm ?? Infinity);

  const allowedMatrix = seeds.map(s => s.allowed);
  const mayEnter = (s, p) => {
    const c = country[p];
    if (c === 0) return true;
    const a = allowedMatrix[s];
    return a === null || a.has(c);
  };

  // Pixels taken in pass 1 stay with their territory; in pass 2 they only pass their distance on.
  const expanded = new Uint8Array(n);
  const grow = (constrained, expands) => {
    while (heap.size > 0) {
      heap.pop();
      const d = heap.topKey, p = heap.topPixel, s = heap.topLabel;
      if (label[p] === -1) {
        if (d > dist[p]) continue;
        label[p] = s;
      } else if (label[p] !== s || expanded[p]) continue;
      expanded[p] = 1;
      if (!expands(s)) continue;
      const row = (p / width) | 0, col = p - row * width;
      for (const [dx, dy] of NEIGHBOURS) {
        const c = col + dx, r = row + dy;
        if (c < 0 || c >= width || r < 0 || r >= height) continue;
        const q = r * width + c;
        if (!land[q] || label[q] !== -1) continue;
        if (constrained && !mayEnter(s, q)) continue;
        const nd = d + stepCost(costs, row, dx, dy);
        if (nd > radius[s]) continue;
        if (nd < dist[q]) {
          dist[q] = nd;
          heap.push(nd, q, s);
        }
      }
    }
  };

  seeds.forEach((s, i) => {
    dist[s.pixel] = 0;
    heap.push(0, s.pixel, i);
  });
  grow(true, () => true);

  // Gap filling continues the distances of pass 1 from the territories' edges.
  const unlimited = s => !Number.isFinite(radius[s]);
  let gapSeeds = 0;
  for (let p = 0; p < n; p++) {
    if (label[p] === -1 || !unlimited(label[p])) continue;
    const row = (p / width) | 0, col = p - row * width;
    let edge = false;
    for (const [dx, dy] of NEIGHBOURS) {
      const c = col + dx, r = row + dy;
      if (c < 0 || c >= width || r < 0 || r >= height) continue;
      const q = r * width + c;
      if (land[q] && label[q] === -1) { edge = true; break; }
    }
    if (!edge) continue;
    expanded[p] = 0;
    heap.push(dist[p], p, label[p]);
    gapSeeds++;
  }
  grow(false, unlimited);
  log(`pass 2 grew from ${gapSeeds} edge pixels`);

  assignIslands(proj, land, country, seeds, label, costs, log, options.maxIslandKm, options.maxOwnCountryKm);
  return label;
}

/** Connected pieces (8-neighbour) of unassigned land, each given whole to the territory with the nearest coast. */
function assignIslands(proj, land, country, seeds, label, costs, log, maxIslandKm, maxOwnCountryKm) {
  const { width, height } = proj;
  const n = width * height;
  // Coast samples of the assigned territories, bucketed for nearest-coast search.
  const CELL = 16;
  const cw = Math.ceil(width / CELL), ch = Math.ceil(height / CELL);
  const buckets = new Map();
  const seen = new Set();
  for (let p = 0; p < n; p++) {
    const s = label[p];
    if (s < 0) continue;
    const row = (p / width) | 0, col = p - row * width;
    let coast = false;
    for (const [dx, dy] of NEIGHBOURS) {
      const c = col + dx, r = row + dy;
      if (c < 0 || c >= width || r < 0 || r >= height) continue;
      if (!land[r * width + c] || label[r * width + c] < 0) { coast = true; break; }
    }
    if (!coast) continue;
    // One sample per territory per 4x4 block keeps the search small.
    const key = ((row >> 2) * (width >> 2) + (col >> 2)) * 65536 + s;
    if (seen.has(key)) continue;
    seen.add(key);
    const b = Math.floor(row / CELL) * cw + Math.floor(col / CELL);
    if (!buckets.has(b)) buckets.set(b, []);
    buckets.get(b).push(p, s);
  }

  const provincesOfCountry = new Map();
  seeds.forEach((s, i) => {
    if (s.allowed === null) return;
    for (const c of s.allowed) {
      if (!provincesOfCountry.has(c)) provincesOfCountry.set(c, new Set());
      provincesOfCountry.get(c).add(i);
    }
  });

  const compOf = new Int32Array(n).fill(-1);
  let pieces = 0, dropped = 0;
  const stack = [];
  for (let start = 0; start < n; start++) {
    if (!land[start] || label[start] !== -1 || compOf[start] !== -1) continue;
    const pix = [];
    stack.push(start);
    compOf[start] = pieces;
    while (stack.length) {
      const p = stack.pop();
      pix.push(p);
      const row = (p / width) | 0, col = p - row * width;
      for (const [dx, dy] of NEIGHBOURS) {
        const c = col + dx, r = row + dy;
        if (c < 0 || c >= width || r < 0 || r >= height) continue;
        const q = r * width + c;
        if (land[q] && label[q] === -1 && compOf[q] === -1) { compOf[q] = pieces; stack.push(q); }
      }
    }
    const votes = new Map();
    for (const p of pix) if (country[p]) votes.set(country[p], (votes.get(country[p]) ?? 0) + 1);
    let code = 0, best = 0;
    for (const [c, v] of votes) if (v > best || (v === best && c < code)) { best = v; code = c; }
    const preferred = code ? provincesOfCountry.get(code) : undefined;
    const any = nearestCoast(proj, costs, buckets, cw, ch, CELL, pix, undefined, seeds, maxIslandKm);
    if (any.km > maxIslandKm) {
      // A speck far out at sea would scatter a territory across the ocean: it is left as sea.
      for (const p of pix) { land[p] = 0; country[p] = 0; }
      dropped += pix.length;
      continue;
    }
    const own = preferred ? nearestCoast(proj, costs, buckets, cw, ch, CELL, pix, preferred, seeds, maxOwnCountryKm) : null;
    const target = own && own.label !== null && own.km <= maxOwnCountryKm ? own.label : any.label;
    for (const p of pix) label[p] = target;
    pieces++;
  }
  log(`pass 3 gave ${pieces} islands and shores to their nearest coasts; ${dropped} px of remote islands left as sea`);
}

function nearestCoast(proj, costs, buckets, cw, ch, CELL, pix, preferred, seeds, limitKm = Infinity) {
  const { width } = proj;
  // A few pixels of the piece stand for it; small islands use all of theirs.
  const step = Math.max(1, Math.floor(pix.length / 24));
  const probes = [];
  for (let i = 0; i < pix.length; i += step) probes.push(pix[i]);
  let bestD = Infinity, best = null;
  for (let ring = 0; ring < Math.max(cw, ch); ring++) {
    for (const p of probes) {
      const row = (p / width) | 0, col = p - row * width;
      const br = Math.floor(row / CELL), bc = Math.floor(col / CELL);
      for (let y = br - ring; y <= br + ring; y++) {
        if (y < 0 || y >= ch) continue;
        for (let x = bc - ring; x <= bc + ring; x++) {
          if (x < 0 || x >= cw) continue;
          if (Math.max(Math.abs(y - br), Math.abs(x - bc)) !== ring) continue;
          const list = buckets.get(y * cw + x);
          if (!list) continue;
          for (let i = 0; i < list.length; i += 2) {
            const s = list[i + 1];
            if (preferred && !preferred.has(s)) continue;
            const q = list[i];
            const qr = (q / width) | 0, qc = q - qr * width;
            const latA = costs.lat[row], latB = costs.lat[qr];
            const d = mapDistanceKm(latA, proj.shiftedLonOfColumn(col + 0.5), latB, proj.shiftedLonOfColumn(qc + 0.5));
            if (Number.isFinite(seeds[s].radiusKm ?? Infinity) && d > seeds[s].radiusKm) continue;
            if (d < bestD || (d === bestD && s < best)) { bestD = d; best = s; }
          }
        }
      }
    }
    // A bucket ring further out is at least (ring * CELL) pixels away; stop once that exceeds the best found.
    const row = (probes[0] / width) | 0;
    const minKm = (ring - 1) * CELL * Math.min(costs.east[row], costs.north[row]) * 0.5;
    if (minKm > Math.min(bestD, limitKm)) break;
  }
  return { label: best, km: bestD };
}

/**
 * Territories smaller than minPx (specks of islands, narrow enclaves) are widened into the sea around them, ring
 * by ring, so each can be seen and clicked; sea that touches another territory is left alone so no new border
 * appears. Returns the labels grown.
 */
export function growSmall(label, land, width, height, count, minPx) {
  const size = new Int32Array(count);
  for (const l of label) if (l >= 0) size[l]++;
  const grown = [];
  for (let s = 0; s < count; s++) {
    if (size[s] >= minPx || size[s] === 0) continue;
    let frontier = [];
    for (let p = 0; p < label.length; p++) if (label[p] === s) frontier.push(p);
    while (size[s] < minPx && frontier.length) {
      const next = [];
      for (const p of frontier) {
        const row = (p / width) | 0, col = p - row * width;
        for (const [dx, dy] of NEIGHBOURS) {
          const c = col + dx, r = row + dy;
          if (c < 0 || c >= width || r < 0 || r >= height) continue;
          const q = r * width + c;
          if (land[q] || size[s] >= minPx) continue;
          let foreign = false;
          for (const [ex, ey] of NEIGHBOURS) {
            const c2 = c + ex, r2 = r + ey;
            if (c2 < 0 || c2 >= width || r2 < 0 || r2 >= height) continue;
            const o = label[r2 * width + c2];
            if (o >= 0 && o !== s) { foreign = true; break; }
          }
          if (foreign) continue;
          land[q] = 1;
          label[q] = s;
          size[s]++;
          next.push(q);
        }
      }
      frontier = next;
    }
    grown.push(s);
  }
  return grown;
}
