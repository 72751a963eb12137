// The territory table: ids in the engine's order of first appearance, centres, neighbours and sea links.

/** Region id colour of the n-th distinct colour, as the engine's palette map gives it. */
export function idColor(n) {
  return { r: n & 0xff, g: (n >> 8) & 0xff, b: 0, a: 255 };
}

/**
 * Walks the raster in the engine's pixel order (row 0 = the bottom row, x ascending) and numbers the distinct
 * colours in order of first appearance. labels: Int32Array, rows from the top, -1 for sea; colourOf(label)
 * gives a packed 0xRRGGBB colour. Returns the region number of each label and of the sea.
 */
export function regionNumbers(labels, width, height, colourOf, seaColour) {
  const byColour = new Map();
  const order = [];
  for (let er = 0; er < height; er++) {
    const row = height - 1 - er;
    let last = -2;
    for (let x = 0; x < width; x++) {
      const l = labels[row * width + x];
      if (l === last) continue;
      last = l;
      const c = l < 0 ? seaColour : colourOf(l);
      if (!byColour.has(c)) {
        byColour.set(c, order.length);
        order.push(c);
      }
    }
  }
  return { byColour, order };
}

/** Pixel count, centroid (engine coordinates: column, row from the bottom) and coast flag per label. */
export function measure(labels, land, width, height, count) {
  const pixels = new Float64Array(count), sx = new Float64Array(count), sy = new Float64Array(count);
  const coast = new Uint8Array(count);
  for (let row = 0; row < height; row++) {
    const er = height - 1 - row;
    for (let x = 0; x < width; x++) {
      const p = row * width + x;
      const l = labels[p];
      if (l < 0) continue;
      pixels[l]++;
      sx[l] += x;
      sy[l] += er;
      if (!coast[l]) {
        if ((x > 0 && !land[p - 1]) || (x + 1 < width && !land[p + 1]) || (row > 0 && !land[p - width]) || (row + 1 < height && !land[p + width])) coast[l] = 1;
      }
    }
  }
  const centres = [];
  for (let l = 0; l < count; l++) centres.push(pixels[l] ? { x: sx[l] / pixels[l], y: sy[l] / pixels[l] } : null);
  return { pixels, centres, coast };
}

/** Pairs of labels that share a pixel edge (4-neighbourhood, no wrap across the map's sides). */
export function borderPairs(labels, width, height) {
  const pairs = new Set();
  const add = (a, b) => pairs.add(a < b ? a * 65536 + b : b * 65536 + a);
  for (let row = 0; row < height; row++) {
    for (let x = 0; x < width; x++) {
      const p = row * width + x;
      const l = labels[p];
      if (l < 0) continue;
      if (x + 1 < width) { const r = labels[p + 1]; if (r >= 0 && r !== l) add(l, r); }
      if (row + 1 < height) { const d = labels[p + width]; if (d >= 0 && d !== l) add(l, d); }
    }
  }
  return [...pairs].sort((a, b) => a - b).map(k => [Math.floor(k / 65536), k % 65536]);
}

class UnionFind {
  constructor(n) { this.parent = Int32Array.from({ length: n }, (_, i) => i); }
  find(a) { while (this.parent[a] !== a) { this.parent[a] = this.parent[this.parent[a]]; a = this.parent[a]; } return a; }
  union(a, b) { a = this.find(a); b = this.find(b); if (a === b) return false; this.parent[Math.max(a, b)] = Math.min(a, b); return true; }
}

/**
 * Links separate land groups across the sea. Every sea pixel within maxKm of a coast is given to the nearest
 * coast (distance over water), so two territories whose sea areas touch face each other across open water; the
 * closest such pair between two groups is linked, closest first, until no two groups lie within maxKm. Groups are
 * the connected parts of the border graph after the hand-made links. Returns [labelA, labelB, km] per link.
 */
export function seaLinks(labels, land, proj, costs, count, borders, handLinks, maxKm, Heap) {
  const { width, height } = proj;
  const n = width * height;
  const uf = new UnionFind(count);
  for (const [a, b] of borders) uf.union(a, b);
  for (const [a, b] of handLinks) uf.union(a, b);
  const group = Int32Array.from({ length: count }, (_, i) => uf.find(i));

  const owner = new Int32Array(n).fill(-1);
  const dist = new Float64Array(n).fill(Infinity);
  const heap = new Heap();
  for (let row = 0; row < height; row++) {
    for (let x = 0; x < width; x++) {
      const p = row * width + x;
      if (labels[p] < 0) continue;
      const coast = (x > 0 && !land[p - 1]) || (x + 1 < width && !land[p + 1]) || (row > 0 && !land[p - width]) || (row + 1 < height && !land[p + width]);
      if (coast) { dist[p] = 0; heap.push(0, p, labels[p]); }
    }
  }
  while (heap.size > 0) {
    heap.pop();
    const d = heap.topKey, p = heap.topPixel, l = heap.topLabel;
    if (owner[p] !== -1 || d > dist[p]) continue;
    owner[p] = l;
    const row = (p / width) | 0, col = p - row * width;
    for (const [dx, dy] of STEPS) {
      const c = col + dx, r = row + dy;
      if (c < 0 || c >= width || r < 0 || r >= height) continue;
      const q = r * width + c;
      if (land[q] || owner[q] !== -1) continue;
      const nd = d + step(costs, row, dx, dy);
      if (nd > maxKm || nd >= dist[q]) continue;
      dist[q] = nd;
      heap.push(nd, q, l);
    }
  }

  const best = new Map();
  const consider = (p, q, extra) => {
    const a = owner[p], b = owner[q];
    if (a < 0 || b < 0 || a === b || group[a] === group[b]) return;
    const d = dist[p] + dist[q] + extra;
    if (d > maxKm) return;
    const key = Math.min(a, b) * 65536 + Math.max(a, b);
    const cur = best.get(key);
    if (cur === undefined || d < cur) best.set(key, d);
  };
  for (let row = 0; row < height; row++) {
    for (let x = 0; x < width; x++) {
      const p = row * width + x;
      if (owner[p] < 0) continue;
      if (x + 1 < width) consider(p, p + 1, costs.east[row]);
      if (row + 1 < height) consider(p, p + width, costs.north[row + 1]);
    }
  }
  const candidates = [...best].map(([k, d]) => [Math.floor(k / 65536), k % 65536, d]);
  candidates.sort((x, y) => x[2] - y[2] || x[0] - y[0] || x[1] - y[1]);
  const made = [];
  for (const [a, b, d] of candidates) if (uf.union(a, b)) made.push([a, b, d]);
  return made;
}

const STEPS = [[1, 0], [-1, 0], [0, 1], [0, -1], [1, 1], [1, -1], [-1, 1], [-1, -1]];

function step(costs, row, dx, dy) {
  const r = dy < 0 ? row : row + 1;
  if (dy === 0) return costs.east[row];
  if (dx === 0) return costs.north[r];
  return costs.diag[r];
}
