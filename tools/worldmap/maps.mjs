// The maps this builder makes: where each one's inputs are, where its outputs go, its frame and its rules.
import path from 'node:path';
import { fileURLToPath } from 'node:url';

const here = path.dirname(fileURLToPath(import.meta.url));
const CONTENT = path.resolve(here, '../../content');

// Modern countries whose borders were drawn after about 1840 (most of Africa, Arabia, Central Asia, the
// colonial lines through Borneo and New Guinea): their outlines do not hold provinces back.
const WORLD_LOOSE = [
  'Algeria', 'Angola', 'Benin', 'Botswana', 'Burkina Faso', 'Burundi', 'Cameroon', 'Central African Rep.', 'Chad',
  'Congo', 'Dem. Rep. Congo', "Côte d'Ivoire", 'Djibouti', 'Egypt', 'Eq. Guinea', 'Eritrea', 'eSwatini', 'Ethiopia',
  'Gabon', 'Gambia', 'Ghana', 'Guinea', 'Guinea-Bissau', 'Kenya', 'Lesotho', 'Liberia', 'Libya', 'Malawi', 'Mali',
  'Mauritania', 'Morocco', 'Mozambique', 'Namibia', 'Niger', 'Nigeria', 'Rwanda', 'S. Sudan', 'Senegal',
  'Sierra Leone', 'Somalia', 'Somaliland', 'South Africa', 'Sudan', 'Tanzania', 'Togo', 'Tunisia', 'Uganda',
  'W. Sahara', 'Zambia', 'Zimbabwe',
  'Saudi Arabia', 'Yemen', 'Oman', 'United Arab Emirates', 'Qatar', 'Kuwait', 'Jordan', 'Syria', 'Israel',
  'Palestine', 'Lebanon',
  'Kazakhstan', 'Uzbekistan', 'Turkmenistan', 'Tajikistan', 'Kyrgyzstan', 'Afghanistan', 'Pakistan',
  'Malaysia', 'Brunei', 'Indonesia', 'Timor-Leste', 'Papua New Guinea',
];

/** A map's content folder and its asset paths: Maps/<name>/<name>, Maps/<name>/<name>Minimap, ... */
function map(name, inputs, mapEnum, fields) {
  return {
    name,
    mapEnum,
    inputs: path.join(here, inputs),
    out: path.join(CONTENT, 'Maps', name),
    content: CONTENT,
    mapData: `Maps/${name}/${name}`,
    colorMap: `Maps/${name}/${name}`,
    minimap: `Maps/${name}/${name}Minimap`,
    splashArt: `Maps/${name}/${name}Splash`,
    minimapFactor: 4,
    lakes: [],
    loose: [],
    atlas: '50m',
    usStates: false,
    ...fields,
  };
}

export const MAPS = [
  map('World', '.', 0, {
    width: 4096,
    height: 2048,
    centralMeridian: 10.5,
    northLatitude: 84,
    lonSpan: 360,
    maxSeaLinkKm: 450,
    maxIslandKm: 700,
    maxOwnCountryKm: 1500,
    minTerritoryPx: 24,
    lakes: ['*'],
    loose: WORLD_LOOSE,
    // Europe, the Mediterranean and the Near East from the owners preview, at half size.
    splash: { x0: 1640, y0: 300, w: 1536, h: 768 },
  }),
  // North America from Alaska's panhandle to the Isthmus, the Caribbean and the Guianas' shore.
  map('American', 'american', 1, {
    width: 3584,
    height: 2688,
    centralMeridian: -109,
    northLatitude: 75,
    lonSpan: 118,
    maxSeaLinkKm: 400,
    maxIslandKm: 500,
    maxOwnCountryKm: 1200,
    minTerritoryPx: 160,
    atlas: '10m',
    lakes: ['Lake Superior', 'Lake Michigan', 'Lake Huron', 'Lake Erie', 'Lake Ontario', 'Lake Winnipeg', 'Great Slave Lake', 'Great Bear Lake', 'Lake Nicaragua'],
    // The states hold their territories inside them and the counties draw the lines between them.
    usStates: { unsnapped: '02' },
    // From the Rockies to the Antilles: the South, Texas, northern Mexico, the Gulf and Cuba.
    splash: { x0: 1670, y0: 1472, w: 1536, h: 768 },
  }),
  // The peninsula and its islands, from Savoy and the Alps to Malta, with the shores across the Adriatic.
  map('Italy', 'italy', 2, {
    width: 2048,
    height: 2112,
    centralMeridian: 12.5,
    northLatitude: 47.6,
    lonSpan: 14,
    maxSeaLinkKm: 250,
    maxIslandKm: 300,
    maxOwnCountryKm: 600,
    minTerritoryPx: 160,
    atlas: '10m',
    // Alpine borders that moved after 1848 (Savoy and Nice, Trentino, Istria and the Littoral) hold nothing back.
    loose: ['Slovenia', 'Croatia', 'Bosnia and Herz.', 'Montenegro', 'Serbia', 'Albania', 'Kosovo', 'Hungary'],
    // The north from Turin to Rome, at half size.
    splash: { x0: 256, y0: 300, w: 1536, h: 768 },
  }),
];

/** The maps named by --map on the command line (all of them without it). */
export function selectedMaps(argv = process.argv) {
  const i = argv.indexOf('--map');
  if (i < 0) return MAPS;
  const name = argv[i + 1];
  const found = MAPS.filter(m => m.name === name);
  if (!found.length) throw new Error(`no map named "${name}"; the maps are ${MAPS.map(m => m.name).join(', ')}`);
  return found;
}
