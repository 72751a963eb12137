// Writes the game's assets made from territories.json: content/Maps/World/World.json (the map's territory list)
// and content/Campaigns/World.json (the world campaign, from campaign.json beside this script) with the territory
// sets its world events name (content/Sets).
//   node campaign.mjs        (build.mjs runs it too)
import fs from 'node:fs';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { mapTerritoriesData, worldCampaign, territorySets, formatAsset } from './lib/campaign.mjs';

const here = path.dirname(fileURLToPath(import.meta.url));
const CONTENT = path.resolve(here, '../../content');
export const MAP_DATA = 'Maps/World/World';

export function writeCampaign() {
  const table = JSON.parse(fs.readFileSync(path.join(CONTENT, 'Maps/World/territories.json'), 'utf8'));
  const input = JSON.parse(fs.readFileSync(path.join(here, 'campaign.json'), 'utf8'));
  const write = (contentPath, asset) => {
    const file = path.join(CONTENT, contentPath + '.json');
    fs.mkdirSync(path.dirname(file), { recursive: true });
    fs.writeFileSync(file, formatAsset(asset));
  };
  write(MAP_DATA, mapTerritoriesData(table));
  const campaign = worldCampaign(table, input, MAP_DATA);
  write(input.asset, campaign);
  for (const [assetPath, set] of Object.entries(territorySets(table, input))) write(assetPath, set);
  const open = table.territories.length - campaign.participants.reduce((n, p) => n + p.territoriesConquest.length, 0);
  console.log(`campaign: ${campaign.participants.length} participants; in Conquest ${open} of ${table.territories.length} territories start unowned`);
}

if (process.argv[1] && path.resolve(process.argv[1]) === fileURLToPath(import.meta.url)) writeCampaign();
