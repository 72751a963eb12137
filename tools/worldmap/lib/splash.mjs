// A campaign's card picture drawn from the colour map and the campaign's own owners, for the campaigns of the world
// map whose borders differ from the map's: Europe to China as the world campaign's card shows it, each territory in
// its owner's colour (the colour the game gives the country), dark lines between countries, light ones inside.
import fs from 'node:fs';
import path from 'node:path';
import pngjs from 'pngjs';
import { encodeIndexed } from './png.mjs';
import { countryKey } from './campaign.mjs';

// The same window and look as the world campaign's card (build.mjs writes that one from its owners preview).
export const SPLASH = { x0: 1640, y0: 300, w: 1536, h: 768 };
const SEA = [170, 198, 222], COUNTRY = [38, 34, 30], PROVINCE = [140, 132, 120];

/** The country's colour as its record gives it, as 8-bit RGB. */
function recordColour(contentDir, record) {
  const file = path.join(contentDir, 'Countries', countryKey(record) + '.json');
  if (!fs.existsSync(file)) throw new Error(`the card picture names "${record}", which has no Countries/${countryKey(record)}`);
  const c = JSON.parse(fs.readFileSync(file, 'utf8')).countryColor;
  return [c.r, c.g, c.b].map(v => Math.round(v * 255));
}

/**
 * PNG bytes of the card: `table` is the campaign's repainted territory table, `record` maps a map owner to the
 * record it plays with. The colour map is read from `colorMapFile` (top row first, as PNG rows are).
 */
export function campaignSplash(colorMapFile, contentDir, table, record) {
  const png = pngjs.PNG.sync.read(fs.readFileSync(colorMapFile));
  const { width, height, data } = png;
  const byColour = new Map(table.territories.map(t => [(t.color.r << 16) | (t.color.g << 8) | t.color.b, t]));
  const owners = [...new Set(table.territories.map(t => t.owner))].sort();
  const ownerIndex = new Map(owners.map((o, i) => [o, i]));
  const palette = [SEA, COUNTRY, PROVINCE, ...owners.map(o => recordColour(contentDir, record(o)))];
  if (palette.length > 256) throw new Error(`the card picture would need ${palette.length} colours`);
  const { x0, y0, w, h } = SPLASH;
  // Territory index of each pixel of the window and a one-pixel rim, -1 for the sea.
  const at = (x, y) => {
    if (x < 0 || y < 0 || x >= width || y >= height) return null;
    const p = (y * width + x) * 4;
    return byColour.get((data[p] << 16) | (data[p + 1] << 8) | data[p + 2]) ?? null;
  };
  const out = new Uint8Array((w / 2) * (h / 2));
  for (let y = 0; y < h / 2; y++) {
    for (let x = 0; x < w / 2; x++) {
      const px = x0 + 2 * x, py = y0 + 2 * y;
      const t = at(px, py);
      let kind = 0;
      if (t) {
        const around = [at(px - 2, py), at(px + 2, py), at(px, py - 2), at(px, py + 2)];
        if (around.some(n => n && n.owner !== t.owner)) kind = 1;
        else if (around.some(n => n && n !== t)) kind = 2;
        else kind = 3 + ownerIndex.get(t.owner);
      }
      out[y * (w / 2) + x] = kind;
    }
  }
  return encodeIndexed(out, palette, w / 2, h / 2);
}
