// The minimap: the same territories re-rasterised at a smaller size, keeping every territory and the id order.

/**
 * Each minimap pixel takes the label that covers most of its block of the full map (land wins ties against sea,
 * then the lower label). Territories that lose every block get back the block where they are most present,
 * outside the bottom rows kept for the index strip.
 * Returns Int32Array labels, rows from the top.
 */
export function downscale(labels, width, height, factor, count, reservedBottomRows = 0) {
  const w = width / factor, h = height / factor;
  const out = new Int32Array(w * h);
  const share = new Map(); // label -> [bestBlock, bestCount]
  const counts = new Map();
  for (let by = 0; by < h; by++) {
    for (let bx = 0; bx < w; bx++) {
      counts.clear();
      for (let y = by * factor; y < (by + 1) * factor; y++) {
        for (let x = bx * factor; x < (bx + 1) * factor; x++) {
          const l = labels[y * width + x];
          counts.set(l, (counts.get(l) ?? 0) + 1);
        }
      }
      let best = -1, bestN = -1;
      for (const [l, c] of counts) {
        if (c > bestN || (c === bestN && (best === -1 || (l !== -1 && l < best)))) { best = l; bestN = c; }
        if (l >= 0 && by < h - reservedBottomRows) {
          const s = share.get(l);
          if (!s || c > s[1]) share.set(l, [by * w + bx, c]);
        }
      }
      out[by * w + bx] = best;
    }
  }
  const blocks = new Int32Array(count);
  for (let p = 0; p < w * (h - reservedBottomRows); p++) if (out[p] >= 0) blocks[out[p]]++;
  const missing = [];
  for (let l = 0; l < count; l++) if (!blocks[l]) missing.push(l);
  for (const l of missing) {
    const [b] = share.get(l);
    const prev = out[b];
    if (prev >= 0 && blocks[prev] <= 1) throw new Error(`minimap block ${b} is the only one of two territories`);
    if (prev >= 0) blocks[prev]--;
    out[b] = l;
    blocks[l]++;
  }
  return out;
}

/**
 * Writes the index strip: the first pixels of the minimap in the engine's order (the bottom row, then the next)
 * take the region colours in id order, so the minimap numbers its colours exactly as the full map does. A 4:1
 * picture cannot keep that order by itself: each minimap row merges four map rows, whose first appearances
 * interleave. ranked: labels in id order (-1 for the sea). Returns the number of rows the strip covers.
 */
export function writeIndexStrip(mini, w, h, ranked) {
  if (ranked.length > 2 * w) throw new Error(`${ranked.length} regions do not fit an index strip of two rows`);
  ranked.forEach((l, i) => {
    const er = Math.floor(i / w), x = i % w;
    mini[(h - 1 - er) * w + x] = l;
  });
  return Math.ceil(ranked.length / w);
}
