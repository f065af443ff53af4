// The UI canvas drawn over the scene: each widget as its record says, in window pixels.
import { WidgetFlag as F } from './wire.js';

/**
 * Colour parts run 0..1 and are scaled to 0..255, while alpha stays in 0..1 and is multiplied by
 * the second argument: [1, 0.5, 0, 1] with 0.45 gives rgba(255,128,0,0.45).
 */
const css = (c, alpha = 1) => `rgba(${Math.round(c[0] * 255)},${Math.round(c[1] * 255)},${Math.round(c[2] * 255)},${c[3] * alpha})`;

// A widget's rectangle in window pixels from the top left.
export function windowRect(w, camera) {
  const s = camera?.renderScale > 0 ? camera.renderScale : 1;
  const sh = camera?.screenHeight ?? window.innerHeight * s;
  // A widget's y counts up from the bottom of the game's screen, so its top edge is turned over
  // before the render scale is divided out: screen height 1080, y 100, h 80 and scale 2 give (1080
  // - 100 - 80) / 2 = 450.
  return { x: w.x / s, y: (sh - w.y - w.h) / s, w: w.w / s, h: w.h / s };
}

// Drawing order: canvases by their sorting order, widgets in hierarchy order.
export const drawingOrder = (a, b) => a.sort - b.sort || a.order - b.order;

// The widgets, in drawing order (the caller keeps the list sorted).
export function drawUi(ctx, list, camera) {
  const ratio = window.devicePixelRatio || 1;
  ctx.setTransform(ratio, 0, 0, ratio, 0, 0);
  ctx.clearRect(0, 0, ctx.canvas.width, ctx.canvas.height);
  ctx.textAlign = 'center';
  ctx.textBaseline = 'middle';
  // Resizing a canvas resets its context, font included, so the remembered size is dropped and the
  // first label sets the font anew.
  font = null;
  const s = camera?.renderScale > 0 ? camera.renderScale : 1;
  for (const w of list) {
    const r = windowRect(w, camera);
    const selectable = w.flags & (F.Button | F.Toggle | F.Slider);
    const live = (w.flags & F.Interactable) !== 0;
    if ((w.flags & F.Image) && w.color[3] > 0) drawImage(ctx, w, r);
    if (w.flags & F.RoundFill) drawRing(ctx, r, w.fill, w.color);
    if (w.flags & F.Slider) drawSlider(ctx, r, w.fill, live);
    if (w.flags & F.Toggle) drawToggle(ctx, r, (w.flags & F.On) !== 0, live);
    if (selectable) {
      ctx.strokeStyle = live ? 'rgba(255,220,120,0.9)' : 'rgba(160,160,160,0.5)';
      ctx.lineWidth = 1.5;
      ctx.strokeRect(r.x + 0.5, r.y + 0.5, r.w - 1, r.h - 1);
      // A control without text shows the last part of its name: 'Menu/Play' gives 'Play', and a
      // name without a slash is shown whole because lastIndexOf gives -1.
      if (!(w.flags & F.Text)) label(ctx, w.name.slice(w.name.lastIndexOf('/') + 1), r, 11, live ? '#ffe8a0' : '#999');
    }
    if ((w.flags & F.Text) && w.text) label(ctx, w.text, r, Math.max(10, w.fontSize / s), css(w.color[3] > 0 ? w.color : [1, 1, 1, 1]));
  }
}

function drawImage(ctx, w, r) {
  ctx.fillStyle = css(w.color, 0.45);
  if (w.flags & F.Filled) {
    // Method 0 fills from the left, 1 from the bottom, and other values as a pie clockwise from
    // the top: a fill of 0.25 ends the arc at angle 0, pointing right.
    if (w.fillMethod === 0) ctx.fillRect(r.x, r.y, r.w * w.fill, r.h);
    else if (w.fillMethod === 1) ctx.fillRect(r.x, r.y + r.h * (1 - w.fill), r.w, r.h * w.fill);
    else {
      ctx.beginPath();
      ctx.moveTo(r.x + r.w / 2, r.y + r.h / 2);
      ctx.arc(r.x + r.w / 2, r.y + r.h / 2, Math.min(r.w, r.h) / 2, -Math.PI / 2, -Math.PI / 2 + w.fill * 2 * Math.PI);
      ctx.fill();
    }
  } else ctx.fillRect(r.x, r.y, r.w, r.h);
  if (w.sprite) label(ctx, w.sprite, r, 9, 'rgba(255,255,255,0.55)');
}

function drawRing(ctx, r, fill, color) {
  // The inset of 3 leaves room for half the 5 pixel stroke: a 60 by 40 rectangle gives radius 17,
  // so the ring ends 19.5 from the centre.
  const cx = r.x + r.w / 2, cy = r.y + r.h / 2, rad = Math.max(4, Math.min(r.w, r.h) / 2 - 3);
  ctx.lineWidth = 5;
  ctx.strokeStyle = 'rgba(255,255,255,0.2)';
  ctx.beginPath(); ctx.arc(cx, cy, rad, 0, 2 * Math.PI); ctx.stroke();
  ctx.strokeStyle = css(color[3] > 0 ? color : [0.4, 0.9, 0.4, 1]);
  ctx.beginPath(); ctx.arc(cx, cy, rad, -Math.PI / 2, -Math.PI / 2 + fill * 2 * Math.PI); ctx.stroke();
}

function drawSlider(ctx, r, fill, live) {
  const y = r.y + r.h / 2;
  ctx.fillStyle = 'rgba(255,255,255,0.25)';
  ctx.fillRect(r.x, y - 3, r.w, 6);
  ctx.fillStyle = live ? '#ffd870' : '#888';
  ctx.fillRect(r.x, y - 3, r.w * fill, 6);
  ctx.beginPath(); ctx.arc(r.x + r.w * fill, y, Math.min(10, r.h / 2), 0, 2 * Math.PI); ctx.fill();
}

function drawToggle(ctx, r, on, live) {
  const side = Math.min(r.w, r.h, 24);
  ctx.strokeStyle = live ? '#ffd870' : '#888';
  ctx.lineWidth = 2;
  ctx.strokeRect(r.x + 2, r.y + (r.h - side) / 2, side, side);
  if (on) {
    ctx.fillStyle = live ? '#ffd870' : '#888';
    ctx.fillRect(r.x + 6, r.y + (r.h - side) / 2 + 4, side - 8, side - 8);
  }
}

// the font last set on the canvas: setting one is parsed each time, and most labels share a few
let font = null;
function label(ctx, text, r, size, color) {
  if (size !== font) { ctx.font = `${size}px sans-serif`; font = size; }
  ctx.fillStyle = color;
  const lines = String(text).split('\n');
  const lh = size * 1.15;
  // The block of lines is centred on the rectangle: three lines at size 20 are 23 apart, so the
  // first sits 23 above the middle.
  let y = r.y + r.h / 2 - (lines.length - 1) * lh / 2;
  for (const line of lines) {
    ctx.fillText(line, r.x + r.w / 2, y);
    y += lh;
  }
}
