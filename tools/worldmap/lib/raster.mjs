// Scanline filling of GeoJSON polygons into a label raster (rows from the top).

/**
 * Fills every pixel whose centre lies inside the polygon (even-odd over its rings) with `value`.
 * Ring longitudes are unwrapped so a ring that crosses the map's cut is filled across it, each pixel's
 * column taken modulo the width (on a map of every longitude; a regional map clips at its edges).
 */
export function fillPolygon(target, proj, rings, value) {
  const { width, height } = proj;
  const edges = [];
  let minY = Infinity, maxY = -Infinity;
  for (const ring of rings) {
    let prevShift = null;
    const pts = [];
    for (const [lon, lat] of ring) {
      let s = proj.shiftLon(lon);
      if (prevShift !== null) {
        while (s - prevShift > 180) s -= 360;
        while (s - prevShift < -180) s += 360;
      }
      prevShift = s;
      pts.push([proj.xOfShifted(s), proj.yOf(lat)]);
    }
    for (let i = 0; i < pts.length; i++) {
      const a = pts[i], b = pts[(i + 1) % pts.length];
      if (a[1] === b[1]) continue;
      edges.push(a[1] < b[1] ? [a[0], a[1], b[0], b[1]] : [b[0], b[1], a[0], a[1]]);
      minY = Math.min(minY, a[1], b[1]);
      maxY = Math.max(maxY, a[1], b[1]);
    }
  }
  if (!edges.length) return;
  const r0 = Math.max(0, Math.ceil(minY - 0.5));
  const r1 = Math.min(height - 1, Math.floor(maxY - 0.5));
  edges.sort((e, f) => e[1] - f[1]);
  const xs = [];
  for (let r = r0; r <= r1; r++) {
    const yc = r + 0.5;
    xs.length = 0;
    for (const e of edges) {
      if (e[1] > yc) break;
      if (e[3] <= yc) continue;
      xs.push(e[0] + ((yc - e[1]) / (e[3] - e[1])) * (e[2] - e[0]));
    }
    xs.sort((p, q) => p - q);
    for (let i = 0; i + 1 < xs.length; i += 2) {
      const c0 = Math.ceil(xs[i] - 0.5), c1 = Math.floor(xs[i + 1] - 0.5);
      if (proj.wraps) {
        for (let c = c0; c <= c1; c++) target[r * width + (((c % width) + width) % width)] = value;
      } else {
        // A regional map keeps what lies inside its frame.
        for (let c = Math.max(0, c0); c <= Math.min(width - 1, c1); c++) target[r * width + c] = value;
      }
    }
  }
}

/** Calls fillPolygon for each polygon of a Polygon or MultiPolygon geometry, skipping those south of the map. */
export function fillGeometry(target, proj, geometry, value) {
  if (!geometry) return;
  const polys = geometry.type === 'Polygon' ? [geometry.coordinates] : geometry.type === 'MultiPolygon' ? geometry.coordinates : [];
  for (const rings of polys) {
    let maxLat = -90;
    for (const [, lat] of rings[0]) maxLat = Math.max(maxLat, lat);
    if (maxLat < proj.southLatitude) continue; // Antarctica: its ring runs round the pole and lies off the map
    fillPolygon(target, proj, rings, value);
  }
}
