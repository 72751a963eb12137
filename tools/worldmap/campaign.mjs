// Writes the game's assets made from a map's territories.json: content/Maps/<map>/<map>.json (the map's territory
// list) and the map's campaigns: one from the map's campaign.json and one for each file of its variants/, which
// starts from campaign.json and changes what it lists, with the territory sets their world events name
// (content/Sets).
//   node campaign.mjs [--map World]   (build.mjs runs it too)
//   node campaign.mjs --check         (write nothing; fail naming each committed file that differs)
import fs from 'node:fs';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { mapTerritoriesData, worldCampaign, territorySets, eventAssets, variantInput, formatAsset } from './lib/campaign.mjs';
import { output, checking, reportCheck } from './lib/output.mjs';
import { selectedMaps } from './maps.mjs';
import { campaignSplash } from './lib/splash.mjs';

const here = path.dirname(fileURLToPath(import.meta.url));

/** From the table build.mjs has just made, or else from the committed territories.json; gives each campaign's table and input. */
export function writeCampaign(cfg, table = JSON.parse(fs.readFileSync(path.join(cfg.out, 'territories.json'), 'utf8'))) {
  const base = JSON.parse(fs.readFileSync(path.join(cfg.inputs, 'campaign.json'), 'utf8'));
  const write = (contentPath, asset) => output(path.join(cfg.content, contentPath + '.json'), formatAsset(asset));
  write(cfg.mapData, mapTerritoriesData(table));
  const variantsDir = path.join(cfg.inputs, 'variants');
  const variants = fs.existsSync(variantsDir) ? fs.readdirSync(variantsDir).filter(f => f.endsWith('.json')).sort() : [];
  // The base campaign may repaint the map's owners too; the variants start from what it made.
  const world = variantInput(table, {}, base);
  // A variant starts from the base, or from the variant its `from` names (by file name, without .json).
  const files = Object.fromEntries(variants.map(f => [path.basename(f, '.json'), JSON.parse(fs.readFileSync(path.join(variantsDir, f), 'utf8'))]));
  const made = new Map();
  const make = (name, seen = []) => {
    if (made.has(name)) return made.get(name);
    if (seen.includes(name)) throw new Error(`variants/${name}.json starts from itself through ${seen.join(', ')}`);
    const variant = files[name];
    if (variant.from !== undefined && !Object.hasOwn(files, variant.from)) throw new Error(`variants/${name}.json starts from "${variant.from}", which is not in variants/`);
    const parent = variant.from === undefined ? world : make(variant.from, [...seen, name]);
    const { from: _, ...fields } = variant;
    const result = variantInput(parent.table, parent.input, fields);
    made.set(name, result);
    return result;
  };
  const inputs = [world, ...Object.keys(files).map(name => make(name))];
  for (const { table: own, input } of inputs) {
    const campaign = worldCampaign(own, input, cfg);
    write(input.asset, campaign);
    // A campaign whose card is its own picture draws it from its own borders (build.mjs draws those marked ownSplash).
    if (input.splashArt && input.splashArt !== base.splashArt && !input.ownSplash) {
      const records = input.records ?? {};
      const record = owner => (owner !== 'about' && records[owner]) || owner;
      output(path.join(cfg.content, input.splashArt + '.png'), campaignSplash(path.join(cfg.content, cfg.colorMap + '.png'), cfg.content, own, record));
    }
    for (const [assetPath, set] of Object.entries(territorySets(own, input))) write(assetPath, set);
    for (const [assetPath, asset] of Object.entries(eventAssets(own, input))) write(assetPath, asset);
    const open = own.territories.length - campaign.participants.reduce((n, p) => n + p.territoriesConquest.length, 0);
    console.log(`${input.asset}: ${campaign.participants.length} participants; in Conquest ${open} of ${own.territories.length} territories start unowned`);
  }
  return inputs;
}

if (process.argv[1] && path.resolve(process.argv[1]) === fileURLToPath(import.meta.url)) {
  for (const cfg of selectedMaps()) writeCampaign(cfg);
  if (checking) {
    const code = reportCheck(path.resolve(here, '../..'), 'tools/worldmap/campaign.mjs');
    if (code === 0) console.log('all up to date');
    process.exit(code);
  }
}
