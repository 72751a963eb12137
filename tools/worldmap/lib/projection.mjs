// Miller cylindrical projection onto a width x height raster, rows counted from the top as a PNG stores them.
// The world map spans every longitude, its cut in the Bering Strait so no large landmass is split across the two
// edges; a regional map spans `lonSpan` degrees about its central meridian and clips what lies beyond.
const DEG = Math.PI / 180;

export class MillerRaster {
  constructor({ width, height, centralMeridian, northLatitude, lonSpan = 360 }) {
    this.width = width;
    this.height = height;
    this.centralMeridian = centralMeridian;
    this.lonSpan = lonSpan;
    this.wraps = lonSpan === 360;
    this.pxPerRadian = width / (this.wraps ? 2 * Math.PI : lonSpan * DEG);
    this.yTop = MillerRaster.millerY(northLatitude * DEG);
    this.southLatitude = this.latitudeOfRow(height);
  }

  static millerY(phi) {
    return 1.25 * Math.log(Math.tan(Math.PI / 4 + 0.4 * phi));
  }

  /** Longitude shifted to the map's centre, in degrees within [-180, 180). */
  shiftLon(lon) {
    let d = lon - this.centralMeridian;
    d = ((d + 180) % 360 + 360) % 360 - 180;
    return d;
  }

  /** Column coordinate (continuous) of a shifted longitude. */
  xOfShifted(shifted) {
    return (shifted + this.lonSpan / 2) * DEG * this.pxPerRadian;
  }

  /** Row coordinate (continuous, from the top edge) of a latitude. */
  yOf(lat) {
    const clamped = Math.max(-89.9, Math.min(89.9, lat));
    return (this.yTop - MillerRaster.millerY(clamped * DEG)) * this.pxPerRadian;
  }

  /** Latitude in degrees at a continuous row coordinate from the top. */
  latitudeOfRow(row) {
    const y = this.yTop - row / this.pxPerRadian;
    return (2.5 * Math.atan(Math.exp(0.8 * y)) - 0.625 * Math.PI) / DEG;
  }

  /** Shifted longitude in degrees at a continuous column coordinate. */
  shiftedLonOfColumn(col) {
    return col / this.pxPerRadian / DEG - this.lonSpan / 2;
  }

  project(lon, lat) {
    return [this.xOfShifted(this.shiftLon(lon)), this.yOf(lat)];
  }
}

const EARTH_KM = 6371;

/**
 * Distance in km on a flat map without wrap-round: latitude-corrected, so a point never reaches across the
 * map's cut. Longitudes are the shifted ones, so their difference is measured on the map.
 */
export function mapDistanceKm(lat1, slon1, lat2, slon2) {
  const dphi = (lat2 - lat1) * DEG;
  const dl = (slon2 - slon1) * DEG * Math.cos(((lat1 + lat2) / 2) * DEG);
  return EARTH_KM * Math.sqrt(dphi * dphi + dl * dl);
}

