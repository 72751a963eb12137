// Owner colours for the preview: the listed ones as given, the rest chosen to stand apart from their neighbours.

const HUES = 36;

function candidates() {
  const out = [];
  for (const [s, v] of [[0.3, 0.8], [0.4, 0.72], [0.25, 0.66], [0.35, 0.86], [0.45, 0.62], [0.2, 0.78]]) {
    for (let i = 0; i < HUES; i++) out.push(hsv((i * 360) / HUES, s, v));
  }
  return out;
}

function hsv(h, s, v) {
  const f = n => {
    const k = (n + h / 60) % 6;
    return Math.round(255 * (v - v * s * Math.max(0, Math.min(k, 4 - k, 1))));
  };
  return [f(5), f(3), f(1)];
}

// Red and green weigh more than blue, roughly as the eye sees differences.
function distance(a, b) {
  const dr = a[0] - b[0], dg = a[1] - b[1], db = a[2] - b[2];
  return Math.sqrt(2 * dr * dr + 4 * dg * dg + 3 * db * db);
}

/**
 * owners: names; fixed: { name: [r, g, b] }; borders: [ownerA, ownerB] pairs; sizes: [owner, pixels] pairs.
 * Owners without a fixed colour are coloured largest first, each taking the candidate farthest from the colours
 * of the owners it borders, ties broken by distance from every colour used so far.
 */
export function ownerColours(owners, fixed, borders, sizes) {
  const near = owners.map(() => new Set());
  for (const [a, b] of borders) if (a !== b) { near[a].add(b); near[b].add(a); }
  const area = new Float64Array(owners.length);
  for (const [o, n] of sizes) area[o] += n;
  const colour = owners.map(o => fixed[o] ?? null);
  for (const name of Object.keys(fixed)) if (!owners.includes(name)) throw new Error(`owners.json colours "${name}", which owns nothing`);
  const pool = candidates();
  const order = owners.map((_, i) => i).filter(i => !colour[i]).sort((a, b) => area[b] - area[a] || a - b);
  for (const o of order) {
    let best = null, bestScore = -1;
    for (const c of pool) {
      let nearMin = Infinity, allMin = Infinity;
      for (const m of near[o]) if (colour[m]) nearMin = Math.min(nearMin, distance(c, colour[m]));
      for (const u of colour) if (u) allMin = Math.min(allMin, distance(c, u));
      const score = Math.min(nearMin, 400) * 1000 + Math.min(allMin, 999);
      if (score > bestScore) { bestScore = score; best = c; }
    }
    colour[o] = best;
  }
  return colour;
}
