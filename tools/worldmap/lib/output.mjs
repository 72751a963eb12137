// Where the builder's files go. With --check nothing is written: each file is compared with the one on disk, and
// the ones that differ are kept for the report.
import fs from 'node:fs';
import path from 'node:path';

export const checking = process.argv.includes('--check');
// Every campaign writes the territory sets it names, so a set may come more than once.
const differ = new Set();

export function output(file, data) {
  if (checking) {
    const bytes = Buffer.from(data);
    if (!fs.existsSync(file) || !fs.readFileSync(file).equals(bytes)) differ.add(file);
    return;
  }
  fs.mkdirSync(path.dirname(file), { recursive: true });
  fs.writeFileSync(file, data);
}

/** In a check, names each file that differs (paths from the repository root) and gives the exit code. */
export function reportCheck(root, tool) {
  for (const file of differ) console.error(`${path.relative(root, file)}: differs from what ${tool} writes now; run it to update`);
  return differ.size ? 1 : 0;
}
