// The view's wire: frame messages from the game taken apart into records, input messages built.

export const Kind = { Camera: 1, Renderer: 2, Line: 3, Body: 4, Light: 5, Particles: 6, Widget: 7, Clip: 8, Voice: 9 };
export const WidgetFlag = { Image: 1, Text: 2, Button: 4, Toggle: 8, Slider: 16, RoundFill: 32, Interactable: 64, On: 128, Filled: 256 };

const utf8 = new TextDecoder();

class Reader {
  constructor(view, at) { this.v = view; this.at = at; }
  u8() { return this.v.getUint8(this.at++); }
  u16() { const x = this.v.getUint16(this.at, true); this.at += 2; return x; }
  i16() { const x = this.v.getInt16(this.at, true); this.at += 2; return x; }
  u32() { const x = this.v.getUint32(this.at, true); this.at += 4; return x; }
  f32() { const x = this.v.getFloat32(this.at, true); this.at += 4; return x; }
  vec() { return [this.f32(), this.f32(), this.f32()]; }
  rot() { return [this.i16() / 32767, this.i16() / 32767, this.i16() / 32767, this.i16() / 32767]; }
  mm() { return [this.i16() / 1000, this.i16() / 1000, this.i16() / 1000]; }
  rgba() { return [this.u8() / 255, this.u8() / 255, this.u8() / 255, this.u8() / 255]; }
  str() {
    const n = this.u16();
    const s = utf8.decode(new Uint8Array(this.v.buffer, this.v.byteOffset + this.at, n));
    this.at += n;
    return s;
  }
}

const decoders = {
  [Kind.Camera](r) {
    const c = { has: r.u8() === 1 };
    if (c.has) {
      c.position = r.vec();
      c.rotation = [r.f32(), r.f32(), r.f32(), r.f32()];
      c.fov = r.f32(); c.near = r.f32(); c.far = r.f32();
      c.rect = [r.f32(), r.f32(), r.f32(), r.f32()];
    }
    c.screenWidth = r.u16(); c.screenHeight = r.u16(); c.renderScale = r.f32(); c.volume = r.f32(); c.cursorLocked = r.u8() === 1;
    return c;
  },
  [Kind.Renderer](r) {
    return { shape: r.u8(), mesh: r.str(), material: r.str(), position: r.vec(), rotation: r.rot(), size: r.vec(),
             color: r.rgba(), emission: r.rgba(), enabled: r.u8() === 1, visible: r.u8() === 1 };
  },
  [Kind.Line](r) {
    const enabled = r.u8() === 1, n = r.u16(), points = [];
    for (let i = 0; i < n; i++) points.push(r.vec());
    return { enabled, points, startColor: r.rgba(), endColor: r.rgba(), startWidth: r.f32(), endWidth: r.f32() };
  },
  [Kind.Body](r) {
    const b = { material: r.str(), color: r.rgba(), root: r.vec(), bones: [] };
    const n = r.u8();
    for (let i = 0; i < n; i++) b.bones.push({ shape: r.u8(), size: r.mm(), position: r.mm(), rotation: r.rot() });
    return b;
  },
  [Kind.Light](r) {
    return { type: r.u8(), position: r.vec(), rotation: r.rot(), color: r.rgba(), intensity: r.f32(), range: r.f32(), spotAngle: r.f32() };
  },
  [Kind.Particles](r) {
    const p = { position: r.vec(), rate: r.f32(), color: r.rgba(), size: r.f32(), points: [] };
    const n = r.u8();
    for (let i = 0; i < n; i++) p.points.push([r.i16() / 100, r.i16() / 100, r.i16() / 100]);
    return p;
  },
  [Kind.Widget](r) {
    return { order: r.u16(), sort: r.i16(), x: r.f32(), y: r.f32(), w: r.f32(), h: r.f32(), flags: r.u16(), color: r.rgba(),
             text: r.str(), fontSize: r.f32(), sprite: r.str(), fill: r.f32(), fillMethod: r.u8(), name: r.str() };
  },
  [Kind.Clip](r) {
    const name = r.str(), frequency = r.u32(), n = r.u32();
    const samples = new Float32Array(n);
    for (let i = 0; i < n; i++) samples[i] = r.i16() / 32767;
    return { name, frequency, samples };
  },
  [Kind.Voice](r) {
    return { clip: r.u32(), volume: r.f32(), pitch: r.f32(), loop: r.u8() === 1, startedAt: r.f32(), position: r.vec(), spatialBlend: r.f32() };
  },
};

// A frame message's head: { full, driver, frame, count, view }; its changes are read by forEachChange.
export function frameHead(buffer) {
  const view = new DataView(buffer);
  if (view.getUint8(0) !== 1) throw new Error('not a frame message');
  const flags = view.getUint8(1);
  return { full: (flags & 1) !== 0, driver: (flags & 2) !== 0, frame: view.getUint32(2, true), count: view.getUint32(6, true), view };
}

// Each change of a frame message, not decoded: visit(kind, id, at) with the record's offset, or -1 for a removal.
export function forEachChange(head, visit) {
  const v = head.view;
  let at = 10;
  for (let i = 0; i < head.count; i++) {
    const kind = v.getUint8(at), id = v.getUint32(at + 1, true), op = v.getUint8(at + 5);
    at += 6;
    if (op === 0) { visit(kind, id, -1); continue; }
    const n = v.getUint32(at, true);
    if (at + 4 + n > v.byteLength) throw new Error('a record runs past the message');
    visit(kind, id, at + 4);
    at += 4 + n;
  }
}

// A record of a frame message at its offset; null for a kind the page does not know.
export function decodeRecord(kind, view, at) {
  const decode = decoders[kind];
  return decode ? decode(new Reader(view, at)) : null;
}

// One frame message: { full, driver, frame, changes: [{ kind, id, record | null }] }.
export function parseFrame(buffer) {
  const head = frameHead(buffer);
  const changes = [];
  forEachChange(head, (kind, id, at) => changes.push({ kind, id, record: at < 0 ? null : decodeRecord(kind, head.view, at) }));
  return { full: head.full, driver: head.driver, frame: head.frame, changes };
}

function message(n, fill) {
  const b = new ArrayBuffer(n);
  fill(new DataView(b));
  return b;
}

export const Phase = { Down: 0, Move: 1, Up: 2, Cancel: 3 };

export const touchMessage = (phase, finger, x, y) => message(12, v => {
  v.setUint8(0, 1); v.setUint8(1, phase); v.setUint16(2, finger, true); v.setFloat32(4, x, true); v.setFloat32(8, y, true);
});
export const keyMessage = (name, down) => message(3 + name.length, v => {
  v.setUint8(0, 2); v.setUint8(1, down ? 1 : 0); v.setUint8(2, name.length);
  for (let i = 0; i < name.length; i++) v.setUint8(3 + i, name.charCodeAt(i));
});
export const mouseMoveMessage = (x, y) => message(9, v => { v.setUint8(0, 3); v.setFloat32(1, x, true); v.setFloat32(5, y, true); });
export const mouseButtonMessage = (button, down, x, y) => message(11, v => {
  v.setUint8(0, 4); v.setUint8(1, button); v.setUint8(2, down ? 1 : 0); v.setFloat32(3, x, true); v.setFloat32(7, y, true);
});
export const screenMessage = (w, h, ratio) => message(9, v => {
  v.setUint8(0, 5); v.setUint16(1, w, true); v.setUint16(3, h, true); v.setFloat32(5, ratio, true);
});
export const mouseDeltaMessage = (dx, dy) => message(9, v => { v.setUint8(0, 7); v.setFloat32(1, dx, true); v.setFloat32(5, dy, true); });
export const scrollMessage = dy => message(5, v => { v.setUint8(0, 6); v.setFloat32(1, dy, true); });

// DOM key codes to the engine's key names; keys not listed are not sent.
export function keyName(code) {
  if (/^Key[A-Z]$/.test(code)) return code.slice(3);
  if (/^Digit[0-9]$/.test(code)) return 'Alpha' + code.slice(5);
  if (/^F([1-9]|1[0-2])$/.test(code)) return code;
  return {
    Space: 'Space', Enter: 'Return', Escape: 'Escape', Tab: 'Tab', Backspace: 'Backspace', Delete: 'Delete', Insert: 'Insert',
    Home: 'Home', End: 'End', PageUp: 'PageUp', PageDown: 'PageDown',
    ArrowUp: 'UpArrow', ArrowDown: 'DownArrow', ArrowLeft: 'LeftArrow', ArrowRight: 'RightArrow',
    ShiftLeft: 'LeftShift', ShiftRight: 'RightShift', ControlLeft: 'LeftControl', ControlRight: 'RightControl',
    AltLeft: 'LeftAlt', AltRight: 'RightAlt', Equal: 'EqualsKey', Minus: 'Minus', NumpadAdd: 'KeypadPlus', NumpadSubtract: 'KeypadMinus',
  }[code] ?? null;
}
