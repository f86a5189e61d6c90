// The teacher's page of Vop's records server: make a class, give its code, change its list, read who missed what.
// Every text from the server is set as plain text (textContent), and the teacher key travels only in a header.
"use strict";

const api = "api/classes";
const stored = "vop-teacher-keys";
let current = null; // { code, key, report }
let detailOf = null; // the id of the pupil whose missed words are shown

const $ = (id) => document.getElementById(id);

function say(where, text) { $(where).textContent = text; }

function loopback(host) {
  return host === "localhost" || host === "[::1]" || host === "::1" || /^127\.\d+\.\d+\.\d+$/.test(host);
}

async function call(method, path, { key, creation, body } = {}) {
  const headers = {};
  if (key) headers["X-Teacher-Key"] = key;
  if (creation) headers["X-Class-Creation-Key"] = creation;
  if (body !== undefined) headers["Content-Type"] = "application/json";
  const response = await fetch(path, { method, headers, body: body === undefined ? undefined : JSON.stringify(body), cache: "no-store" });
  let answer = null;
  const text = await response.text();
  if (text.length > 0) {
    try { answer = JSON.parse(text); } catch { answer = null; }
  }
  if (!response.ok) throw new Error(answer && answer.error ? answer.error : `The server answered ${response.status}.`);
  return answer;
}

function keys() {
  try { return JSON.parse(localStorage.getItem(stored) || "{}"); } catch { return {}; }
}

function remember(code, key) {
  const all = keys();
  if (key) all[code] = key; else delete all[code];
  localStorage.setItem(stored, JSON.stringify(all));
}

async function readFile(input, into) {
  const file = input.files && input.files[0];
  if (!file) return;
  if (file.size > 1024 * 1024) { alert("The file is larger than 1 MB: a word list is much smaller."); return; }
  $(into).value = await file.text();
}

function reportText(report) {
  if (!report) return "";
  const parts = [`${report.words} word${report.words === 1 ? "" : "s"} in the list.`];
  for (const s of report.skipped || []) parts.push(`Line ${s.line}: "${s.text}" ${s.reason}.`);
  return parts.join(" ");
}

async function openClass(code, key) {
  const report = await call("GET", `${api}/${encodeURIComponent(code)}/report`, { key });
  // A pupil's missed words stay shown across a refresh of the same class, never into another class opened.
  if (!current || current.code !== code) detailOf = null;
  current = { code: report.code, key, report };
  $("start").hidden = true;
  $("made").hidden = true;
  $("classView").hidden = false;
  $("rememberKey").checked = keys()[report.code] === key;
  show(report);
}

function show(report) {
  say("classTitle", report.name);
  say("classCode", report.code);
  say("classWords", `${report.words.length} word${report.words.length === 1 ? "" : "s"}, list version ${report.version}`);
  say("classOpen", report.open ? "open to new pupils" : "closed to new pupils");
  say("toggleOpen", report.open ? "Close joining" : "Open joining");
  $("changeWords").value = report.words.join("\n");
  const body = $("pupils").querySelector("tbody");
  body.replaceChildren();
  for (const pupil of report.pupils) {
    const row = document.createElement("tr");
    row.tabIndex = 0;
    for (const value of [pupil.name, pupil.practised, pupil.firstTry, pupil.missed.length, pupil.updated.replace("T", " ").replace("Z", " UTC")]) {
      const cell = document.createElement("td");
      cell.textContent = String(value);
      row.append(cell);
    }
    const remove = document.createElement("button");
    remove.type = "button";
    remove.textContent = "Remove";
    remove.addEventListener("click", async (e) => {
      e.stopPropagation();
      if (!confirm(`Remove ${pupil.name} and their results from the class?`)) return;
      await act(() => call("DELETE", `${api}/${encodeURIComponent(current.code)}/pupils/${encodeURIComponent(pupil.id)}`, { key: current.key }));
    });
    const last = document.createElement("td");
    last.append(remove);
    row.append(last);
    const detail = () => showDetail(pupil);
    row.addEventListener("click", detail);
    row.addEventListener("keydown", (e) => { if (e.key === "Enter" || e.key === " ") { e.preventDefault(); detail(); } });
    body.append(row);
  }
  $("noPupils").hidden = report.pupils.length > 0;
  const shownPupil = report.pupils.find((p) => p.id === detailOf);
  if (shownPupil) showDetail(shownPupil);
  else { detailOf = null; $("pupilDetail").hidden = true; }
  const hardest = $("hardest");
  hardest.replaceChildren();
  for (const word of report.hardest) {
    const item = document.createElement("li");
    item.textContent = `${word.word}: ${word.misses} miss${word.misses === 1 ? "" : "es"} by ${word.pupils} pupil${word.pupils === 1 ? "" : "s"}`;
    hardest.append(item);
  }
}

function showDetail(pupil) {
  detailOf = pupil.id;
  $("pupilDetail").hidden = false;
  say("pupilName", pupil.name);
  say("pupilMissed", pupil.missed.length ? `Still missed: ${pupil.missed.join(", ")}` : "Nothing missed now.");
}

async function act(work, done) {
  say("classStatus", "");
  try {
    const answer = await work();
    if (done) say("classStatus", done(answer));
    await openClass(current.code, current.key);
    if (done) say("classStatus", done(answer));
  } catch (e) {
    say("classStatus", e.message);
  }
}

document.addEventListener("DOMContentLoaded", () => {
  if (location.protocol === "http:" && !loopback(location.hostname)) $("plainWarning").hidden = false;

  $("createFile").addEventListener("change", () => readFile($("createFile"), "createWords"));
  $("changeFile").addEventListener("change", () => readFile($("changeFile"), "changeWords"));

  $("createForm").addEventListener("submit", async (e) => {
    e.preventDefault();
    say("startStatus", "");
    try {
      const made = await call("POST", api, { creation: $("creationKey").value, body: { name: $("className").value, words: $("createWords").value } });
      current = { code: made.code, key: made.teacherKey };
      say("madeCode", made.code);
      say("madeKey", made.teacherKey);
      say("madeReport", reportText(made.report));
      $("start").hidden = true;
      $("made").hidden = false;
      $("madeDone").focus();
    } catch (error) {
      say("startStatus", error.message);
    }
  });

  $("madeDone").addEventListener("click", () => openClass(current.code, current.key).catch((e) => say("startStatus", e.message)));

  $("openForm").addEventListener("submit", async (e) => {
    e.preventDefault();
    say("startStatus", "");
    try { await openClass($("openCode").value.trim(), $("openKey").value.trim()); } catch (error) { say("startStatus", error.message); }
  });
  $("openCode").addEventListener("change", () => {
    const key = keys()[$("openCode").value.trim().toUpperCase()];
    if (key) $("openKey").value = key;
  });

  $("rememberKey").addEventListener("change", () => remember(current.code, $("rememberKey").checked ? current.key : null));
  $("forgetKey").addEventListener("click", () => { remember(current.code, null); $("rememberKey").checked = false; say("classStatus", "The key is no longer kept on this computer."); });
  $("toggleOpen").addEventListener("click", () => act(() => call("PUT", `${api}/${encodeURIComponent(current.code)}/open`, { key: current.key, body: !current.report.open })));
  $("newCode").addEventListener("click", () => act(async () => {
    const answer = await call("POST", `${api}/${encodeURIComponent(current.code)}/code`, { key: current.key });
    if (keys()[current.code]) { remember(current.code, null); remember(answer.code, current.key); }
    current.code = answer.code;
    return answer;
  }, (answer) => `The new code is ${answer.code}; the old one no longer works.`));
  $("refresh").addEventListener("click", () => act(async () => null));
  $("closeClass").addEventListener("click", () => { current = null; $("classView").hidden = true; $("start").hidden = false; });
  $("wordsForm").addEventListener("submit", (e) => {
    e.preventDefault();
    act(() => call("PUT", `${api}/${encodeURIComponent(current.code)}/words`, { key: current.key, body: { words: $("changeWords").value } }), (a) => reportText(a.report));
  });
  $("deleteClass").addEventListener("click", async () => {
    if (!confirm("Delete the class and every pupil's results? This cannot be undone.")) return;
    try {
      await call("DELETE", `${api}/${encodeURIComponent(current.code)}`, { key: current.key });
      remember(current.code, null);
      current = null;
      $("classView").hidden = true;
      $("start").hidden = false;
      say("startStatus", "The class is deleted.");
    } catch (error) { say("classStatus", error.message); }
  });
  $("downloadCsv").addEventListener("click", async () => {
    try {
      // Fetched with the key in its header and saved from memory: the key is never part of a link.
      const response = await fetch(`${api}/${encodeURIComponent(current.code)}/report.csv`, { headers: { "X-Teacher-Key": current.key }, cache: "no-store" });
      if (!response.ok) throw new Error(`The server answered ${response.status}.`);
      const link = document.createElement("a");
      link.href = URL.createObjectURL(await response.blob());
      link.download = `class-${current.code}.csv`;
      document.body.append(link);
      link.click();
      link.remove();
      setTimeout(() => URL.revokeObjectURL(link.href), 10000);
    } catch (error) { say("classStatus", error.message); }
  });
});
