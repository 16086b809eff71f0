// Shared by every game page: configuration, the game API, balance display and the way back to the app.
const VM = (() => {
  const cfg = window.VELMORA_CONFIG || {};
  const hash = new URLSearchParams((location.hash || "").replace(/^#/, ""));
  // The injected config wins over the address: with no cfg.token, "#token=abc" gives "abc".
  // Browsers do not send the fragment to the server.
  const token = cfg.token || hash.get("token") || "";
  const theme = cfg.theme || {};
  const root = document.documentElement.style;
  // Colours the theme lacks are skipped, which leaves the stylesheet's own values in force.
  for (const [k, v] of [["--bg", theme.background], ["--panel", theme.panel], ["--gold", theme.accent], ["--glow", theme.glow]]) if (v) root.setProperty(k, v);
  // seq is the number the next round must carry; start and round replace it with the server's
  // value. busy lets one round run at a time, and closing is set once and not cleared.
  let seq = 1, busy = false, state = null, closing = false;
  const $ = (s) => document.querySelector(s);
  const fmt = (n) => Number(n || 0).toLocaleString("en-US");

  // Resolves to the parsed reply or throws a plain object with message and code, not an Error.
  // round shows that message and reads expectedSeq from it, so keep this shape.
  async function call(op, body) {
    let res;
    try {
      res = await fetch(cfg.apiBase + "/" + op, {
        method: "POST", headers: { "Authorization": "Bearer " + token, "Content-Type": "application/json" },
        body: JSON.stringify(body || {}),
      });
    } catch (e) { throw { message: "The game server cannot be reached. Check your connection.", code: "NETWORK" }; }
    // A body that is not JSON becomes {}, so a 502 with an HTML page still ends as "Request failed
    // (502)".
    const data = await res.json().catch(() => ({}));
    if (!res.ok) {
      const err = (data.error || {});
      throw { message: err.errorMessage || ("Request failed (" + res.status + ")"), code: err.errorCode || String(res.status), expectedSeq: data.expectedSeq };
    }
    return data;
  }

  function toast(text, isError) {
    const t = $(".vm-toast");
    t.textContent = text; t.classList.toggle("err", !!isError); t.classList.add("show");
    // Cancelling the earlier timer gives a second toast its full 2.6 seconds.
    clearTimeout(toast.timer); toast.timer = setTimeout(() => t.classList.remove("show"), 2600);
  }
  function big(text) {
    const b = $(".vm-big");
    b.innerHTML = ""; const d = document.createElement("div"); d.textContent = text; b.appendChild(d);
    b.classList.add("show"); clearTimeout(big.timer); big.timer = setTimeout(() => b.classList.remove("show"), 1800);
  }
  function setBalance(bal) { if (bal) $("#vm-coins").textContent = fmt(bal.coins); }
  // Null or undefined hides the pill; a jackpot of 0 is still shown.
  function setJackpot(v) { const el = $("#vm-jp"); if (v == null) { el.style.display = "none"; return; } el.style.display = ""; $("#vm-jpv").textContent = fmt(v); }

  function sendClose() {
    if (window.velmora && typeof window.velmora.postMessage === "function") window.velmora.postMessage("velmora://close");
    else if (window.parent && window.parent !== window) window.parent.postMessage("velmora://close", "*");
    else location.href = "velmora://close";
  }
  // A second click does nothing while the first waits for the server. A failed call is swallowed,
  // so the player still gets back to the app.
  async function close() {
    if (closing) return; closing = true;
    try { await call("close", {}); } catch (e) { /* the session simply expires */ }
    sendClose();
  }

  // Creates the elements that toast, big, setBalance and setJackpot look up, so it has to run
  // before them.
  function header(kind) {
    const top = document.createElement("div");
    top.className = "vm-top";
    top.innerHTML = '<div class="vm-title"></div><div class="vm-pill vm-jp" id="vm-jp" style="display:none">JACKPOT <b id="vm-jpv">0</b></div>' +
      '<div class="vm-pill">COINS <b id="vm-coins">…</b></div><button class="vm-btn alt vm-close" id="vm-close" title="Back to the lobby">✕</button>';
    top.querySelector(".vm-title").textContent = cfg.gameName || kind;
    document.body.prepend(top);
    for (const cls of ["vm-toast", "vm-big"]) { const d = document.createElement("div"); d.className = cls; document.body.appendChild(d); }
    const l = document.createElement("div"); l.className = "vm-loading"; l.innerHTML = '<div class="vm-spinner"></div><div>Loading…</div>'; document.body.appendChild(l);
    $("#vm-close").addEventListener("click", close);
  }

  async function start(kind) {
    header(kind);
    try {
      state = await call("state", {});
      seq = state.nextSeq; setBalance(state.balance); setJackpot(state.jackpot);
      $(".vm-loading").classList.add("hide");
      return state;
    } catch (e) {
      $(".vm-loading").innerHTML = '<div>' + (e.message || "This game cannot start.") + '</div>';
      const b = document.createElement("button"); b.className = "vm-btn"; b.textContent = "Back to the lobby"; b.onclick = sendClose;
      $(".vm-loading").appendChild(b);
      // Thrown again so that the calling page does not set up a game without its state.
      throw e;
    }
  }

  // One round: returns the server's reply, or null when it was refused (the reason is shown).
  async function round(body) {
    if (busy) return null;
    busy = true;
    try {
      // seq is merged last, so a seq in body cannot replace it, and the caller's object stays
      // unchanged.
      const r = await call("round", Object.assign({}, body, { seq }));
      seq = r.nextSeq;
      return r;
    } catch (e) {
      // Adopting the server's number lets the next try match. A network failure carries none, so
      // the retry repeats the same seq.
      if (e.expectedSeq) seq = e.expectedSeq;
      toast(e.message, true);
      return null;
    } finally { busy = false; }
  }
  // round does not call this, so the page decides when the new balance appears. A jackpot outranks
  // a big win, which starts at ten times the bet: with a bet of 50, a win of 500 shows it and 499
  // does not.
  function finished(r) {
    setBalance(r.balance); setJackpot(r.jackpot);
    if (r.jackpotWin > 0) big("JACKPOT " + fmt(r.jackpotWin) + "!");
    else if (r.totalWin >= r.bet * 10 && r.totalWin > 0) big("BIG WIN " + fmt(r.totalWin));
    document.dispatchEvent(new CustomEvent("velmora-round", { detail: r }));
  }
  // onChange turns the chosen value into the number displayed, and also runs once at the start.
  // With values [10, 20, 50] and initial 20, one "+" gives 50 and another does nothing; an initial
  // value not in the list starts at 10.
  function stepper(el, values, initial, onChange) {
    let i = Math.max(0, values.indexOf(initial));
    el.innerHTML = '<button class="vm-btn alt">−</button><span></span><button class="vm-btn alt">+</button>';
    const [minus, plus] = el.querySelectorAll("button"); const label = el.querySelector("span");
    const show = () => { label.innerHTML = 'BET <b style="color:var(--gold)">' + fmt(onChange(values[i])) + '</b>'; };
    minus.onclick = () => { if (i > 0) { i--; show(); } };
    plus.onclick = () => { if (i < values.length - 1) { i++; show(); } };
    show();
    return { get value() { return values[i]; } };
  }
  const sleep = (ms) => new Promise((r) => setTimeout(r, ms));
  return { cfg, theme, start, round, finished, toast, big, close, fmt, stepper, sleep, $ };
})();
