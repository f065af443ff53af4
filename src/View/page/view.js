// The game's view: draws what the game sends over the socket with three.js, the UI over it, plays
// its sounds, and sends the window's size, touches, keys and the mouse back.
import * as THREE from 'three';
import { Kind, Phase, frameHead, forEachChange, decodeRecord, touchMessage, keyMessage, mouseMoveMessage, mouseButtonMessage, mouseDeltaMessage, screenMessage, scrollMessage, keyName } from './wire.js';
import { drawUi, drawingOrder, windowRect } from './ui.js';

const sceneCanvas = document.getElementById('scene');
const uiCanvas = document.getElementById('ui');
const status = document.getElementById('status');
const ui = uiCanvas.getContext('2d');

/**
 * preserveDrawingBuffer keeps the last picture readable between draws, which matters because
 * frame() skips drawing when nothing changed.
 */
const renderer = new THREE.WebGLRenderer({ canvas: sceneCanvas, antialias: false, preserveDrawingBuffer: true });
renderer.setPixelRatio(1);
const BACKGROUND = 0x1b2430;
renderer.setClearColor(BACKGROUND);
const scene = new THREE.Scene();
const camera = new THREE.PerspectiveCamera(60, 1, 0.3, 1000);
scene.add(new THREE.HemisphereLight(0xdde6ff, 0x303030, 1.6));

/**
 * Unit shapes shared by the meshes and stretched by shapeScale. The capsule is 0.5 wide and 0.5 +
 * 2 * 0.25 = 1 high, so its width needs a different factor from the others.
 */
const geometries = {
  0: new THREE.BoxGeometry(1, 1, 1),
  1: new THREE.SphereGeometry(0.5, 12, 8),
  2: new THREE.CapsuleGeometry(0.25, 0.5, 4, 8),
  3: new THREE.BoxGeometry(1, 1, 1),
};

// What the page holds: one table of records per kind, and the three.js objects made from them.
const tables = Object.fromEntries(Object.values(Kind).map(k => [k, new Map()]));
/**
 * Keyed by kind * 2^32 + id, which a number holds exactly while ids stay below 2^32: kind 3 with
 * id 7 is 12884901895. clearAll splits the key again, and applyPending builds its keys the same
 * way.
 */
const objects = new Map();
const state = {
  status: 'connecting', frames: 0, lastFrame: 0, driver: false, fps: 0, drawn: 0, connects: 0,
  camera: null, tables, background: BACKGROUND, drawCalls: 0,
  // milliseconds a picture spent reading messages, in the scene's render and on the UI canvas, over the last second
  timing: { apply: 0, render: 0, ui: 0 },
};
window.quorlin = state;

// The engine is left-handed with Z forward; three.js is right-handed: mirror Z.
const toPosition = (p, out = new THREE.Vector3()) => out.set(p[0], p[1], -p[2]);
/**
 * Mirroring Z reverses turns about X and Y and keeps those about Z, hence the two signs. The parts
 * were rounded to 16 bits by the sender, so the length is brought back to 1.
 */
const toRotation = (q, out = new THREE.Quaternion()) => out.set(-q[0], -q[1], q[2], q[3]).normalize();

/**
 * A 32-bit FNV-1a hash over UTF-16 units. Math.imul keeps the product in 32 bits, and the final
 * shift makes it unsigned, so that tint's remainder by 360 cannot be negative.
 */
function hash(s) {
  let h = 2166136261;
  for (let i = 0; i < s.length; i++) h = Math.imul(h ^ s.charCodeAt(i), 16777619);
  return h >>> 0;
}

// White materials have no picture yet: each name gets its own tint so things tell apart.
function tint(color, name) {
  if (!name || color[0] < 0.99 || color[1] < 0.99 || color[2] < 0.99) return new THREE.Color(color[0], color[1], color[2]);
  const h = hash(name);
  return new THREE.Color().setHSL((h % 360) / 360, 0.45, 0.55);
}

const materials = new Map();
/**
 * Equal colour, emission and name give the same material object, which batch() relies on to group
 * body parts. Since meshes share it, changing a returned material would recolour its other users
 * too.
 */
function material(color, emission, name) {
  const key = color.join() + '|' + (emission ?? []).join() + '|' + name;
  let m = materials.get(key);
  if (!m) {
    m = new THREE.MeshLambertMaterial({ color: tint(color, name) });
    if (emission && (emission[0] + emission[1] + emission[2]) > 0) m.emissive = new THREE.Color(emission[0], emission[1], emission[2]);
    if (color[3] < 0.99) { m.transparent = true; m.opacity = color[3]; }
    materials.set(key, m);
  }
  return m;
}

function remove(kind, id) {
  const key = kind * 4294967296 + id;
  const o = objects.get(key);
  if (o) {
    scene.remove(o);
    // Lines and particles own their geometry and release it here; the shared shapes are left alone
    // because other meshes still draw with them.
    o.traverse(c => { if (c.geometry && !Object.values(geometries).includes(c.geometry)) c.geometry.dispose(); });
    objects.delete(key);
  }
}

/**
 * make runs only when the key has no object yet; later records for the same id update the object
 * already in the scene.
 */
function place(kind, id, make) {
  const key = kind * 4294967296 + id;
  let o = objects.get(key);
  if (!o) { o = make(); objects.set(key, o); scene.add(o); }
  return o;
}

function applyRenderer(id, r) {
  const o = place(Kind.Renderer, id, () => new THREE.Mesh(geometries[r.shape] ?? geometries[0]));
  o.geometry = geometries[r.shape] ?? geometries[0];
  // A renderer without a material name is tinted by its mesh name, except for 'box': the empty
  // name makes tint keep the plain colour.
  o.material = material(r.color, r.emission, r.material || (r.mesh !== 'box' ? r.mesh : '') );
  toPosition(r.position, o.position);
  toRotation(r.rotation, o.quaternion);
  shapeScale(o.scale, r.shape, r.size);
  o.visible = r.enabled;
}

function shapeScale(out, shape, size) {
  // A zero size would give a matrix that cannot be inverted, so each side is held to at least
  // 0.001.
  const x = Math.max(size[0], 0.001), y = Math.max(size[1], 0.001), z = Math.max(size[2], 0.001);
  // The capsule is half a unit wide: size (0.4, 1.8, 0.4) becomes scale (0.8, 1.8, 0.8).
  if (shape === 2) out.set(x / 0.5, y, z / 0.5);
  else out.set(x, y, z);
}

// Body parts are drawn as instances: one mesh for each shape and material, refilled from the
// body table when a body changed, instead of a mesh for every part.
const partBatches = new Map();
let bodiesChanged = false;
/**
 * Keyed by the record object itself, so a replaced record looks its material up afresh and the old
 * entry can be collected with the old record.
 */
const bodyMaterials = new WeakMap();
/**
 * Scratch values reused for each bone to avoid allocating; they hold good only until the next
 * bone, and setMatrixAt copies the matrix out in time.
 */
const part = { position: new THREE.Vector3(), root: new THREE.Vector3(), quaternion: new THREE.Quaternion(), scale: new THREE.Vector3(), matrix: new THREE.Matrix4() };

function batch(shape, m) {
  // Grouping goes by geometry, not by shape number, so unknown shapes join the batch of shape 0.
  const geometry = geometries[shape] ?? geometries[0];
  let byMaterial = partBatches.get(geometry);
  if (!byMaterial) { byMaterial = new Map(); partBatches.set(geometry, byMaterial); }
  let b = byMaterial.get(m);
  if (!b) { b = { geometry, material: m, mesh: null, count: 0 }; byMaterial.set(m, b); }
  return b;
}

function addPart(b, matrix) {
  // An instanced mesh has a fixed capacity, so a full one is replaced by one twice as large: 16,
  // 32, 64. The matrices already written in this refill, 16 floats apiece, are carried over.
  if (!b.mesh || b.count === b.mesh.instanceMatrix.count) {
    const grown = new THREE.InstancedMesh(b.geometry, b.material, Math.max(16, (b.mesh?.instanceMatrix.count ?? 0) * 2));
    // Culling would test bounds that do not follow the refilled matrices, and parts in view could
    // vanish.
    grown.frustumCulled = false;
    if (b.mesh) {
      grown.instanceMatrix.array.set(b.mesh.instanceMatrix.array.subarray(0, b.count * 16));
      scene.remove(b.mesh);
      b.mesh.dispose();
    }
    b.mesh = grown;
    scene.add(grown);
  }
  b.mesh.setMatrixAt(b.count++, matrix);
}

function fillBodies() {
  // Counts restart at zero but the meshes stay, so a refill of similar size allocates no new
  // buffers.
  for (const byMaterial of partBatches.values()) for (const b of byMaterial.values()) b.count = 0;
  for (const body of tables[Kind.Body].values()) {
    let m = bodyMaterials.get(body);
    if (!m) { m = material(body.color, null, body.material); bodyMaterials.set(body, m); }
    toPosition(body.root, part.root);
    for (const bone of body.bones) {
      // Bone positions are offsets from the body's root, added without turning them by any root
      // rotation.
      toPosition(bone.position, part.position).add(part.root);
      toRotation(bone.rotation, part.quaternion);
      shapeScale(part.scale, bone.shape, bone.size);
      addPart(batch(bone.shape, m), part.matrix.compose(part.position, part.quaternion, part.scale));
    }
  }
  for (const byMaterial of partBatches.values()) for (const b of byMaterial.values()) {
    if (!b.mesh) continue;
    // Slots past the count still hold matrices from an earlier, larger refill; limiting the count
    // keeps them from being drawn.
    b.mesh.count = b.count;
    b.mesh.visible = b.count > 0;
    b.mesh.instanceMatrix.needsUpdate = true;
  }
  bodiesChanged = false;
}

function applyLine(id, l) {
  const line = place(Kind.Line, id, () => new THREE.Line(new THREE.BufferGeometry(), new THREE.LineBasicMaterial({ vertexColors: true })));
  const pos = new Float32Array(l.points.length * 3), col = new Float32Array(l.points.length * 3);
  l.points.forEach((p, i) => {
    pos.set([p[0], p[1], -p[2]], i * 3);
    // The share of the way from start to end colour: the second of five points gets 1 / 4 = 0.25.
    // A single point takes 0, which avoids dividing by zero.
    const t = l.points.length > 1 ? i / (l.points.length - 1) : 0;
    for (let k = 0; k < 3; k++) col[i * 3 + k] = l.startColor[k] + (l.endColor[k] - l.startColor[k]) * t;
  });
  line.geometry.setAttribute('position', new THREE.BufferAttribute(pos, 3));
  line.geometry.setAttribute('color', new THREE.BufferAttribute(col, 3));
  line.visible = l.enabled;
}

function applyLight(id, l) {
  // Type 0 is directional, 2 a spot, and other values a point light. The choice is made when the
  // light's object is first created.
  const make = () => l.type === 0 ? new THREE.DirectionalLight() : l.type === 2 ? new THREE.SpotLight() : new THREE.PointLight();
  const light = place(Kind.Light, id, make);
  light.color.setRGB(l.color[0], l.color[1], l.color[2]);
  light.intensity = l.intensity * (l.type === 0 ? 1 : 4);
  toPosition(l.position, light.position);
  if (l.type !== 0) light.distance = l.range;
  // The record holds the full cone angle and three.js wants the half angle in radians: 60 degrees
  // becomes 30, about 0.524.
  if (l.type === 2) light.angle = THREE.MathUtils.degToRad(l.spotAngle / 2);
  if (light.target) {
    // the light shines along its object's forward
    const forward = new THREE.Vector3(0, 0, -1).applyQuaternion(toRotation(l.rotation));
    light.target.position.copy(light.position).add(forward);
    // The target must be in the scene for its world matrix to be updated, and the light's
    // direction is taken from that matrix. Point lights have no target and skip this.
    scene.add(light.target);
  }
}

function applyParticles(id, p) {
  const points = place(Kind.Particles, id, () => new THREE.Points(new THREE.BufferGeometry(), new THREE.PointsMaterial({ size: 0.1 })));
  // Room for one point is kept even when there are none, so the buffer is not empty; the draw
  // range of zero then draws nothing.
  const pos = new Float32Array(Math.max(1, p.points.length) * 3);
  p.points.forEach((q, i) => pos.set([q[0], q[1], -q[2]], i * 3));
  points.geometry.setAttribute('position', new THREE.BufferAttribute(pos, 3));
  points.geometry.setDrawRange(0, p.points.length);
  points.material.color.setRGB(p.color[0], p.color[1], p.color[2]);
  points.material.size = Math.max(0.05, p.size * 2);
  toPosition(p.position, points.position);
}

// ---- sound ----
let audio = null;
const buffers = new Map();
const voices = new Map();
/**
 * Browsers hold a sound context suspended until the user acts, so the pointerdown and keydown
 * handlers call this too. It gives null where no context can be made, and the callers then stay
 * silent.
 */
function audioContext() {
  if (!audio && window.AudioContext) {
    try { audio = new AudioContext(); } catch { audio = null; }
  }
  if (audio?.state === 'suspended') audio.resume().catch(() => {});
  return audio;
}
/**
 * Gives null while the clip's record has not arrived, and does not remember that, so a later voice
 * record tries again. Within one frame the clip therefore has to be applied before the voice that
 * uses it.
 */
function clipBuffer(id) {
  if (buffers.has(id)) return buffers.get(id);
  const clip = tables[Kind.Clip].get(id);
  const ctx = audioContext();
  if (!clip || !ctx || clip.samples.length === 0) return null;
  const b = ctx.createBuffer(1, clip.samples.length, clip.frequency);
  b.copyToChannel(clip.samples, 0);
  buffers.set(id, b);
  return b;
}
function applyVoice(id, v) {
  const ctx = audioContext();
  if (!ctx) return;
  const master = state.camera?.volume ?? 1;
  let playing = voices.get(id);
  if (!playing) {
    const buffer = clipBuffer(v.clip);
    if (!buffer) return;
    const source = ctx.createBufferSource();
    source.buffer = buffer;
    source.loop = v.loop;
    source.playbackRate.value = v.pitch > 0 ? v.pitch : 1;
    const gain = ctx.createGain();
    source.connect(gain).connect(ctx.destination);
    // Playback begins startedAt seconds into the clip, held to its length, so a page that joins
    // late does not hear the sound from its beginning.
    source.start(0, Math.min(v.startedAt, buffer.duration));
    playing = { source, gain };
    voices.set(id, playing);
  }
  // Reached by new and running voices alike, so a later record changes volume and looping without
  // restarting the sound.
  playing.gain.gain.value = v.volume * master;
  playing.source.loop = v.loop;
}
function stopVoice(id) {
  const v = voices.get(id);
  // A voice that ran out stays in the map until its record is removed; otherwise its next record
  // would start the sound again.
  if (v) { try { v.source.stop(); } catch { /* already ended */ } voices.delete(id); }
}

function clearAll() {
  // The keys are copied first because remove deletes from the map. Dividing by 2^32 recovers the
  // kind and the remainder the id: 12884901895 gives 3 and 7.
  for (const key of [...objects.keys()]) remove(Math.floor(key / 4294967296), key % 4294967296);
  for (const id of [...voices.keys()]) stopVoice(id);
  for (const t of Object.values(tables)) t.clear();
  buffers.clear();
  bodiesChanged = uiChanged = uiResort = true;
}

// The camera's record: a new screen or render scale lays the UI out again and sizes the scene's pixels.
function cameraChanged(c) {
  const before = state.camera;
  state.camera = c;
  // With no camera before, the missing fields differ from the new ones, so the first record lays
  // everything out. state.camera outlives clearAll, so a full frame with the same screen does not
  // resize.
  if (before?.screenWidth !== c.screenWidth || before?.screenHeight !== c.screenHeight || before?.renderScale !== c.renderScale) {
    uiChanged = true;
    resize();
  }
}

function applyFrame(f) {
  // Clearing comes before the changes are applied, since a full frame's records would otherwise be
  // wiped along with the old ones.
  if (f.full) clearAll();
  for (const { kind, id, record } of f.changes.values()) {
    // A null record means the thing is gone. Voices have no object in the scene, so they are
    // stopped instead of removed from it.
    if (record === null) {
      tables[kind]?.delete(id);
      if (kind === Kind.Voice) stopVoice(id);
      else remove(kind, id);
      if (kind === Kind.Body) bodiesChanged = true;
      if (kind === Kind.Widget) uiChanged = uiResort = true;
      continue;
    }
    if (kind === Kind.Widget) {
      // The old record has to be read before the table is overwritten below; the order is sorted
      // again only for a new widget or a changed sort or order.
      const before = tables[kind].get(id);
      if (!before || before.sort !== record.sort || before.order !== record.order) uiResort = true;
    }
    tables[kind]?.set(id, record);
    switch (kind) {
      case Kind.Camera: cameraChanged(record); break;
      case Kind.Renderer: applyRenderer(id, record); break;
      case Kind.Body: bodiesChanged = true; break;
      case Kind.Widget: uiChanged = true; break;
      case Kind.Line: applyLine(id, record); break;
      case Kind.Light: applyLight(id, record); break;
      case Kind.Particles: applyParticles(id, record); break;
      case Kind.Voice: applyVoice(id, record); break;
    }
  }
  state.driver = f.driver;
  state.lastFrame = f.frame;
  dirty = true;
}

// The messages that came since the last picture, as one: only the last record of each key counts,
// so each is decoded once however many messages carried it. A message that cannot be read changes nothing.
const latest = new Map();
/**
 * A flat list of kind, id and offset, three entries per change, so two changes take six places. It
 * is reused between messages.
 */
const scanned = [];
const merged = { full: false, driver: false, frame: 0, changes: new Map() };
function applyPending() {
  if (pending.length === 0) return;
  latest.clear();
  merged.full = false;
  for (const buffer of pending) {
    try {
      const head = frameHead(buffer);
      scanned.length = 0;
      // The whole message is scanned before latest is touched, so an error halfway leaves the
      // earlier messages' changes as they were.
      forEachChange(head, (kind, id, at) => scanned.push(kind, id, at));
      // A full message replaces what came before it, so older changes in the queue are dropped
      // undecoded.
      if (head.full) { latest.clear(); merged.full = true; }
      for (let i = 0; i < scanned.length; i += 3) latest.set(scanned[i] * 4294967296 + scanned[i + 1], { kind: scanned[i], id: scanned[i + 1], at: scanned[i + 2], view: head.view });
      merged.driver = head.driver;
      merged.frame = head.frame;
      state.frames++;
    } catch (err) { console.error('view: a frame message could not be read', err); }
  }
  pending.length = 0;
  merged.changes.clear();
  for (const [key, c] of latest) {
    // A negative offset marks a removal. A record that fails to decode is left out alone, and the
    // other changes still apply.
    try { merged.changes.set(key, { kind: c.kind, id: c.id, record: c.at < 0 ? null : decodeRecord(c.kind, c.view, c.at) }); }
    catch (err) { console.error('view: a record could not be read', err); }
  }
  latest.clear();
  applyFrame(merged);
}

// ---- the socket, with a reconnect when the game goes away ----
let socket = null;
const pending = [];
/**
 * Calls itself again one second after a close. A failed attempt also ends in a close event, so the
 * retries go on until the game answers.
 */
function connect() {
  state.status = 'connecting';
  status.textContent = state.connects === 0 ? 'Connecting…' : 'Reconnecting…';
  status.style.display = '';
  const s = new WebSocket(`${location.protocol === 'https:' ? 'wss' : 'ws'}://${location.host}/socket`);
  // Array buffers can be read at once in applyPending; the default blobs would need an
  // asynchronous step.
  s.binaryType = 'arraybuffer';
  // The frame count restarts so that frame() hides the status text only after this connection's
  // first readable message. The window's size is sent first, since sends made before the socket
  // opened were dropped.
  s.onopen = () => { socket = s; state.connects++; state.frames = 0; sendSize(); };
  s.onmessage = e => pending.push(e.data);
  s.onclose = () => {
    if (socket === s) socket = null;
    state.status = 'disconnected';
    status.textContent = 'Reconnecting…';
    status.style.display = '';
    setTimeout(connect, 1000);
  };
}
const send = m => { if (socket?.readyState === WebSocket.OPEN) socket.send(m); };

// ---- input ----
const size = () => [Math.max(1, Math.round(window.innerWidth)), Math.max(1, Math.round(window.innerHeight))];
function sendSize() {
  const [w, h] = size();
  send(screenMessage(w, h, window.devicePixelRatio || 1));
}
const clampX = x => Math.min(Math.max(x, 0), size()[0]);
const clampY = y => Math.min(Math.max(y, 0), size()[1]);
const fingers = new Map();
/**
 * Gives a pointer the lowest free number from 0 to 9: with 0 and 1 down, lifting 0 makes the next
 * touch 0 again. When ten are down it gives -1 and the touch is ignored.
 */
function finger(pointerId) {
  if (fingers.has(pointerId)) return fingers.get(pointerId);
  const used = new Set(fingers.values());
  for (let i = 0; i < 10; i++) if (!used.has(i)) { fingers.set(pointerId, i); return i; }
  return -1;
}
let mouseAt = null;
let look = [0, 0];
/**
 * Motion adds up until frame() sends it, because dropping events would lose part of the turn; for
 * the plain position the latest value is enough. A missing movement counts as 0.
 */
const lookBy = (dx, dy) => { look[0] += dx || 0; look[1] += dy || 0; };
uiCanvas.addEventListener('pointerdown', e => {
  audioContext();
  // Capture keeps move and up events coming when the pointer leaves the canvas, so a press is not
  // left hanging; the clamped coordinates then stay at the window's edge.
  uiCanvas.setPointerCapture(e.pointerId);
  const x = clampX(e.clientX), y = clampY(e.clientY);
  if (e.pointerType === 'mouse') {
    if (e.button <= 2) send(mouseButtonMessage(e.button, true, x, y));
    return;
  }
  const f = finger(e.pointerId);
  if (f >= 0) send(touchMessage(Phase.Down, f, x, y));
  e.preventDefault();
});
uiCanvas.addEventListener('pointermove', e => {
  const x = clampX(e.clientX), y = clampY(e.clientY);
  if (e.pointerType === 'mouse') {
    // under the game's locked cursor only the motion counts
    if (state.camera?.cursorLocked) lookBy(e.movementX, e.movementY);
    else mouseAt = [x, y];
    return;
  }
  if (fingers.has(e.pointerId)) send(touchMessage(Phase.Move, fingers.get(e.pointerId), x, y));
});
function pointerEnd(e, phase) {
  const x = clampX(e.clientX), y = clampY(e.clientY);
  // A cancel event carries button -1, which the lower bound filters out.
  if (e.pointerType === 'mouse') { if (e.button >= 0 && e.button <= 2) send(mouseButtonMessage(e.button, false, x, y)); return; }
  if (!fingers.has(e.pointerId)) return;
  send(touchMessage(phase, fingers.get(e.pointerId), x, y));
  // The number is freed after the message that uses it, and the next touch may take it over.
  fingers.delete(e.pointerId);
}
uiCanvas.addEventListener('pointerup', e => pointerEnd(e, Phase.Up));
uiCanvas.addEventListener('pointercancel', e => pointerEnd(e, Phase.Cancel));
uiCanvas.addEventListener('contextmenu', e => e.preventDefault());
// Rolling up gives a negative deltaY, so the sign is turned: -250 sends 2.5. preventDefault works
// on wheel events only when the listener is not passive.
uiCanvas.addEventListener('wheel', e => { send(scrollMessage(Math.max(-100, Math.min(100, -e.deltaY / 100)))); e.preventDefault(); }, { passive: false });
const held = new Set();
window.addEventListener('keydown', e => {
  const name = keyName(e.code);
  if (!name) return;
  e.preventDefault();
  audioContext();
  // A held key repeats its keydown event; only the first press is sent.
  if (held.has(name)) return;
  held.add(name);
  send(keyMessage(name, true));
});
window.addEventListener('keyup', e => {
  const name = keyName(e.code);
  // delete gives false for a key that was not held, so no release goes out without its press, for
  // instance after a blur already released it.
  if (!name || !held.delete(name)) return;
  send(keyMessage(name, false));
});
// Key releases are not delivered while the window lacks focus, so held keys are let go here or
// they would stay down in the game.
window.addEventListener('blur', () => { for (const k of held) send(keyMessage(k, false)); held.clear(); });
window.addEventListener('resize', () => { resize(); sendSize(); dirty = uiChanged = true; });

// The scene is drawn at the game's render scale: as many pixels as the game's screen has.
function resize() {
  const [w, h] = size();
  const scale = state.camera?.renderScale;
  // A missing or zero scale falls back to 1, and the upper limit of 4 bounds the size of the
  // drawing buffer.
  renderer.setPixelRatio(scale > 0 ? Math.min(scale, 4) : 1);
  renderer.setSize(w, h, false);
  const ratio = window.devicePixelRatio || 1;
  // Setting a canvas's size wipes it, so whoever calls resize() must also have uiChanged set, or
  // the UI stays blank.
  uiCanvas.width = Math.round(w * ratio);
  uiCanvas.height = Math.round(h * ratio);
}

// ---- drawing ----
function placeCamera() {
  const c = state.camera;
  if (!c?.has) return false;
  toPosition(c.position, camera.position);
  toRotation(c.rotation, camera.quaternion);
  camera.fov = c.fov;
  camera.near = Math.max(0.01, c.near);
  // The far plane is kept beyond the near one; equal planes would divide by zero in the
  // projection.
  camera.far = Math.max(camera.near + 0.1, c.far);
  const [w, h] = size();
  const [rx, ry, rw, rh] = c.rect;
  // The shape follows the camera's part of the window, not the whole: the left half of 1600 by 900
  // gives 800 / 900, about 0.89.
  camera.aspect = Math.max(1e-3, (rw * w) / Math.max(1, rh * h));
  camera.updateProjectionMatrix();
  renderer.setViewport(rx * w, ry * h, rw * w, rh * h);
  return true;
}

// Where a world point lands in the window, in pixels from the top left; null behind the camera.
state.project = (x, y, z) => {
  if (!placeCamera()) return null;
  camera.updateMatrixWorld();
  const v = new THREE.Vector3(x, y, -z).project(camera);
  if (v.z < -1 || v.z > 1) return null;
  const [w, h] = size();
  const [rx, ry, rw, rh] = state.camera.rect;
  // Projected values run -1..1 with y upwards: with a full rect and a 600 pixel high window, v.y
  // of 0.5 lands at 600 - 0.75 * 600 = 150.
  return { x: (rx + (v.x + 1) / 2 * rw) * w, y: h - (ry + (v.y + 1) / 2 * rh) * h };
};
// The widgets shown now, with their window rectangles.
state.widgets = () => [...tables[Kind.Widget].values()].sort(drawingOrder)
  .map(w => ({ ...w, rect: windowRect(w, state.camera) }));

let fpsFrames = 0, fpsSince = performance.now();
let dirty = true, uiChanged = true, uiResort = true;
// the widgets' ids in drawing order, sorted again only when one comes, goes or moves in the order
const uiOrder = [], uiList = [];
const spent = { apply: 0, render: 0, ui: 0 };
function frame(now) {
  // The next picture is requested first, so an error further down does not end the loop.
  requestAnimationFrame(frame);
  const t0 = performance.now();
  // Messages are applied before the dirty check because applyFrame is what sets the flag.
  applyPending();
  spent.apply += performance.now() - t0;
  if (mouseAt) { send(mouseMoveMessage(mouseAt[0], mouseAt[1])); mouseAt = null; }
  if (look[0] !== 0 || look[1] !== 0) {
    send(mouseDeltaMessage(Math.max(-2000, Math.min(2000, look[0])), Math.max(-2000, Math.min(2000, look[1]))));
    look = [0, 0];
  }
  if (state.frames > 0 && state.status !== 'live' && socket) {
    state.status = 'live';
    status.style.display = 'none';
  }
  // a picture is drawn when there is something new to show: the game's frames or a new window size
  if (!dirty) return;
  dirty = false;
  const t1 = performance.now();
  renderer.setScissorTest(false);
  if (bodiesChanged) fillBodies();
  // the render clears the canvas itself: a clear of its own only without a camera
  if (placeCamera()) renderer.render(scene, camera);
  else renderer.clear();
  state.drawCalls = renderer.info.render.calls;
  const t2 = performance.now();
  // the UI canvas keeps its picture until a widget, the screen or the window changes
  if (uiChanged) {
    uiChanged = false;
    const widgets = tables[Kind.Widget];
    if (uiResort) {
      uiResort = false;
      uiOrder.length = 0;
      for (const id of widgets.keys()) uiOrder.push(id);
      // Ids are sorted rather than records, because a changed widget gets a new record object
      // while its place in the order can stay.
      uiOrder.sort((a, b) => drawingOrder(widgets.get(a), widgets.get(b)));
    }
    uiList.length = 0;
    for (const id of uiOrder) uiList.push(widgets.get(id));
    drawUi(ui, uiList, state.camera);
  }
  spent.render += t2 - t1;
  spent.ui += performance.now() - t2;
  state.drawn++;
  fpsFrames++;
  // Measured over the drawn pictures since the last reset: 30 pictures in 1500 ms give 20. The
  // sums are divided by the same count, so timing holds an average per drawn picture.
  if (now - fpsSince >= 1000) {
    state.fps = fpsFrames * 1000 / (now - fpsSince);
    for (const k of Object.keys(spent)) { state.timing[k] = spent[k] / fpsFrames; spent[k] = 0; }
    fpsFrames = 0;
    fpsSince = now;
  }
}

// Started last, because these calls use variables declared further up that cannot be read before
// their declarations have run.
resize();
connect();
requestAnimationFrame(frame);
