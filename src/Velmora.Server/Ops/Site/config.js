'use strict';
// The configuration page: versions and their history, a draft editor checked as you type (by the server, with the
// game's own record checks), the simulator's preview of the draft against live, publish, rollback and a diff.
// Texts from records and notes are only ever set as text, never as HTML.
(function () {
  // Both helpers are taken from opsSite as the script loads, so opsSite has to exist before this
  // function runs.
  const { notice, csrf } = opsSite;
  const palette = { live: '#7a8599', draft: '#e2473f', target: '#3b6fe0', met: '#2bb673' };
  const axisStyle = { axisLine: { lineStyle: { color: '#c9cfdb' } }, axisLabel: { color: '#6b7385' }, nameTextStyle: { color: '#6b7385' },
    splitLine: { lineStyle: { color: '#eef1f6' } } };
  // Defaults that chart() merges one level deep: an option with its own legend or grid replaces
  // that whole key. That is why drawPreview merges base.legend itself when it adds the legend's
  // data.
  const base = { animationDuration: 400, textStyle: { fontFamily: 'system-ui, "Noto Sans", sans-serif' },
    grid: { left: 48, right: 24, top: 36, bottom: 56, containLabel: true }, legend: { bottom: 0, left: 'center' } };
  const $ = id => document.getElementById(id);
  const browserZone = Intl.DateTimeFormat().resolvedOptions().timeZone || 'this browser';

  // The fields operators change, per record, as paths into the record; the rest is edited as JSON.
  const forms = {
    // A layout is a function of the record, because rows and hints can depend on its contents.
    // Each row is a label followed by the paths of its inputs, for example 'Big', 'Big.baseMoney',
    // 'Big.min', 'Big.max'. An object with head in place of a row starts a second header inside
    // the same table, which drawForm handles apart.
    RedPackRewardConfig: r => ({
      hint: 'Each kind pays baseMoney yuan, spread by a whole percent from min to max either way. Past the daily video limit every prize pays the fixed reward.',
      head: ['Kind', 'baseMoney (yuan)', 'min', 'max'],
      rows: ['Big', 'Super', 'Rain', 'Normal'].map(k => [k, k + '.baseMoney', k + '.min', k + '.max'])
        .concat([{ head: ['Daily limit (Addiction)', 'rv (videos a day)', 'reward (yuan)'] }, ['Past rv videos a day every prize pays reward', 'Addiction.rv', 'Addiction.reward']]),
    }),
    // The sum in the hint counts a missing or non-numeric weight as 0, so weights of 30, "20" and
    // an absent one give 50. It only informs; whether the record is accepted is up to the server's
    // checks. Rows follow the weights the record holds, so a record without any still draws the
    // spins row.
    TurnTableConfig: r => ({
      hint: 'Six sectors; the weights are percent and must sum to 100. Sum now: ' + ((r.Turntable_Weight && r.Turntable_Weight.weights) || [])
        .reduce((s, w) => s + (Number(w && w.weight) || 0), 0) + '.',
      head: ['Sector', 'weight (%)'],
      rows: ((r.Turntable_Weight && r.Turntable_Weight.weights) || []).map((w, i) => [(w && (w.name || w.type)) || 'sector ' + i,
        'Turntable_Weight.weights[' + i + '].weight']).concat([['Spins per video', 'Spin.spin']]),
    }),
    WithdrawConfig: r => ({
      hint: 'Tiers: an amount of the withdrawal panel (100, 300, 500, 600, 800, 1000), the videos a day that make an active day, and the active days required.',
      head: ['Tier', 'denom (yuan)', 'rv (videos a day)', 'day (active days)'],
      rows: ((r.Withdraw && r.Withdraw.withdraw) || []).map((t, i) => ['Tier ' + (i + 1), 'Withdraw.withdraw[' + i + '].denom',
        'Withdraw.withdraw[' + i + '].rv', 'Withdraw.withdraw[' + i + '].day']),
    }),
    PuzzleRewardConfig: r => ({
      hint: 'Days a completed picture takes off the withdrawal days (the last entry serves every later picture). The fragment lists are in the JSON.',
      head: ['Picture', 'days off'],
      rows: ((r.Boost && r.Boost.boosts) || []).map((b, i) => ['Picture ' + (i + 1), 'Boost.boosts[' + i + '].day']),
    }),
  };

  // records is the working copy that the form and the JSON box edit in place. draftId names the
  // draft saved on the server and may be set only while that draft still equals what the page
  // shows, so edits to the records, note or app versions set it back to null. problems holds the
  // last check's findings, and jsonBroken the parse message while the JSON box can't be read.
  let overview = null, records = {}, current = 'RedPackRewardConfig', draftId = null, problems = [], jsonBroken = null;
  // checkTimer delays the checks until typing pauses, checkSeq tells the newest check from older
  // ones, and polling is non-zero for as long as a running preview is being followed.
  let checkTimer = 0, checkSeq = 0, polling = 0;
  const charts = {};

  function status(text) { $('status').textContent = text; }

  // A 401 sends the browser to the login page and also throws, so the caller doesn't go on drawing
  // with an answer it never got. Other statuses are returned for the caller to judge, with a null
  // body when the answer isn't JSON.
  async function get(path) {
    const answer = await fetch(path, { credentials: 'same-origin', cache: 'no-store' });
    if (answer.status === 401) { location.href = '/ops/login'; throw new Error('signed out'); }
    return { status: answer.status, body: await answer.json().catch(() => null) };
  }

  // Like get(), but it waits for the CSRF token before sending. A call without a body, such as
  // publishing, sends an empty string under the same JSON content type. A null body can come back
  // here too, which is why callers test answer.body before reading its error.
  async function post(path, body) {
    const answer = await fetch(path, {
      method: 'POST', credentials: 'same-origin', cache: 'no-store',
      headers: { 'Content-Type': 'application/json', 'X-CSRF-Token': await csrf() },
      body: body === undefined ? '' : JSON.stringify(body),
    });
    if (answer.status === 401) { location.href = '/ops/login'; throw new Error('signed out'); }
    return { status: answer.status, body: await answer.json().catch(() => null) };
  }

  // Paths as the checks name fields: "Normal.min", "Withdraw.withdraw[0].rv".
  const steps = path => path.replace(/\[(\d+)\]/g, '.$1').split('.').filter(s => s !== '');
  // Walks the path and stays undefined from the first null or missing step on, so a half-filled
  // record shows empty inputs instead of throwing. "Withdraw.withdraw[0].rv" becomes the steps
  // Withdraw, withdraw, 0, rv; array indexes work as plain keys.
  function at(object, path) {
    return steps(path).reduce((o, s) => (o == null ? undefined : o[s]), object);
  }
  // Writes into the record itself and creates an object for each missing step before the last.
  // With {} and "Spin.spin" set to 3 the result is {Spin: {spin: 3}}. Missing steps become objects
  // even where the path has an index, but the forms only build indexed paths for entries already
  // in the record.
  function put(object, path, value) {
    const parts = steps(path);
    let o = object;
    for (const s of parts.slice(0, -1)) { if (o[s] == null) o[s] = {}; o = o[s]; }
    o[parts[parts.length - 1]] = value;
  }

  // Builds an element whose text goes through textContent, so markup in a note or a record is
  // shown as typed. Only null and undefined leave it empty; 0 and the empty string are set as
  // text.
  function cell(tag, text, cls) {
    const el = document.createElement(tag);
    if (text != null) el.textContent = text;
    if (cls) el.className = cls;
    return el;
  }

  // Rebuilt after each check as well as on a click, because the bad mark comes from problems.
  // Needs overview to be loaded, since the names come from its record_names. Changing tabs only
  // changes what is shown: records keeps the edits made to the others.
  function drawTabs() {
    const tabs = $('tabs');
    tabs.replaceChildren();
    for (const name of overview.record_names) {
      const b = cell('button', name);
      b.type = 'button';
      b.dataset.record = name;
      if (name === current) b.classList.add('current');
      if (problems.some(p => p.record === name)) b.classList.add('bad');
      b.addEventListener('click', () => { current = name; drawTabs(); drawForm(); drawJson(); });
      tabs.append(b);
    }
  }

  // Builds the inputs from the record's present contents, so it has to run again when the JSON
  // adds or removes rows. It ends with markFields(), because fresh inputs carry no mark from the
  // last check.
  function drawForm() {
    const form = $('form');
    form.replaceChildren();
    const record = records[current] || {};
    const layout = forms[current] && forms[current](record);
    if (!layout) {
      form.append(cell('p', 'This record has no form: edit it as JSON.', 'muted hint'));
      return;
    }
    form.append(cell('p', layout.hint, 'muted hint'));
    const table = cell('table');
    const head = cell('tr');
    layout.head.forEach(h => head.append(cell('th', h)));
    table.appendChild(cell('thead')).append(head);
    const body = table.appendChild(cell('tbody'));
    for (const row of layout.rows) {
      if (row.head) {
        const sub = body.appendChild(cell('tr'));
        row.head.forEach(h => sub.append(cell('th', h)));
        continue;
      }
      const [label, ...paths] = row;
      const tr = body.appendChild(cell('tr'));
      tr.append(cell('td', label));
      for (const path of paths) {
        const td = tr.appendChild(cell('td'));
        const input = cell('input');
        input.type = 'number';
        input.step = 'any';
        input.dataset.path = path;
        const value = at(record, path);
        input.value = value == null ? '' : String(value);
        // An emptied input is stored as null, not as Number(''), which would turn a cleared field
        // into 0. The value goes into the record first, since edited() then writes the JSON box
        // from that record.
        input.addEventListener('input', () => {
          const v = input.value.trim();
          put(records[current], path, v === '' ? null : Number(v));
          edited(false);
        });
        td.append(input);
      }
    }
    form.append(table);
    markFields();
  }

  function drawJson() {
    $('json').value = JSON.stringify(records[current], null, 2);
    $('json').classList.toggle('bad', false);
  }

  // An edit anywhere: the draft is new, the JSON or the form follow, and the checks run once typing pauses.
  function edited(fromJson) {
    draftId = null;
    if (fromJson) drawForm(); else drawJson();
    // The form isn't rebuilt after one of its own inputs changes, so the sum of the weights in the
    // hint is refreshed by itself.
    if (current === 'TurnTableConfig' && !fromJson) {
      const hint = $('form').querySelector('.hint');
      if (hint) hint.textContent = forms.TurnTableConfig(records[current]).hint;
    }
    clearTimeout(checkTimer);
    checkTimer = setTimeout(check, 300);
  }

  // The one place that gathers what a draft consists of, used by both the checks and the saving so
  // that they see the same content. Two blank version fields mean 'all'; one blank field means an
  // open end, so from 12 with nothing in the other gives {from: 12, to: null}.
  function draftBody() {
    const from = $('app-from').value.trim(), to = $('app-to').value.trim();
    return {
      records, note: $('note').value,
      app_versions: from === '' && to === '' ? 'all' : { from: from === '' ? null : Number(from), to: to === '' ? null : Number(to) },
    };
  }

  async function check() {
    // Answers can arrive out of order, so each check takes a number and drops its answer if a
    // newer one has started. The number goes up before the JSON test, so a check that stops there
    // also outdates those still under way.
    const seq = ++checkSeq;
    if (jsonBroken) { problems = []; drawProblems(); return; }
    const answer = await post('/ops/api/config/check', draftBody());
    if (seq !== checkSeq) return;
    // A check that couldn't run is turned into a problem of its own. Its record is empty, so no
    // tab is marked, but the list isn't empty and the preview and publish buttons stay disabled.
    problems = answer.status === 200 ? answer.body.errors : [{ record: '', field: '', message: 'the checks could not run (' + answer.status + ')' }];
    drawProblems();
  }

  function drawProblems() {
    const list = $('problems');
    list.replaceChildren();
    if (jsonBroken) list.append(cell('p', current + ' JSON: ' + jsonBroken));
    for (const p of problems) {
      const line = cell('p');
      line.append(cell('code', (p.record ? p.record + ' ' : '') + p.field), document.createTextNode(' ' + p.message));
      list.append(line);
    }
    if (!jsonBroken && problems.length === 0) list.append(cell('p', 'Every record passes the checks.', 'ok'));
    // Publishing and previewing need readable JSON and an empty problem list. The preview button
    // also waits while polling is non-zero, so a check that finishes during a simulation doesn't
    // enable it again.
    const blocked = !!jsonBroken || problems.length > 0;
    $('preview').disabled = blocked || polling !== 0;
    $('publish').disabled = blocked;
    drawTabs();
    markFields();
  }

  // Matches the checks' field names against the inputs' paths as plain text, so the paths in forms
  // must be spelled as the server spells them: "Withdraw.withdraw[0].rv", not
  // "Withdraw.withdraw.0.rv". A problem in a field without an input still appears in the list and
  // on the tab.
  function markFields() {
    const bad = new Set(problems.filter(p => p.record === current).map(p => p.field));
    $('form').querySelectorAll('input[data-path]').forEach(i => i.classList.toggle('bad', bad.has(i.dataset.path)));
  }

  // Gives the id of a saved draft with the page's present content. An unchanged draft is reused,
  // so publishing after a preview publishes the draft that was simulated. A refusal shows its
  // errors in the problem list and returns null, at which callers stop.
  async function ensureDraft() {
    if (draftId) return draftId;
    const answer = await post('/ops/api/config/drafts', draftBody());
    if (answer.status !== 200) {
      problems = (answer.body && answer.body.errors) || [{ record: '', field: '', message: 'the draft was refused (' + answer.status + ')' }];
      drawProblems();
      return null;
    }
    draftId = answer.body.id;
    return draftId;
  }

  async function preview() {
    const id = await ensureDraft();
    if (!id) return;
    const options = {};
    // Blank fields are left out of the request instead of being sent as 0, which is what
    // Number('') would give.
    for (const key of ['players', 'days', 'seed']) if ($(key).value.trim() !== '') options[key] = Number($(key).value);
    const answer = await post('/ops/api/config/drafts/' + id + '/preview', options);
    loadAudit();
    if (answer.status !== 200) { status('The preview did not start: ' + ((answer.body && answer.body.error) || answer.status)); return; }
    $('preview').disabled = true;
    $('cancel').hidden = false;
    $('progress').hidden = false;
    status('Simulating live, then the draft…');
    poll(id);
  }

  // Asks for the job's state after 250 ms and sets the next timer only once the answer is in, so
  // the requests of one preview don't overlap. It goes on while the state is 'running'; progress
  // is a fraction, so 0.42 shows as 42 %.
  function poll(id) {
    clearTimeout(polling);
    polling = setTimeout(async () => {
      const answer = await get('/ops/api/config/drafts/' + id + '/preview');
      const job = answer.body;
      if (!job) { polling = 0; return; }
      $('progress').value = job.progress;
      $('progress-text').textContent = Math.round(job.progress * 100) + ' %';
      if (job.state === 'running') { poll(id); return; }
      // Has to be zero before drawProblems() below, which enables the preview button only when no
      // preview is being followed.
      polling = 0;
      $('cancel').hidden = true;
      $('progress').hidden = true;
      $('progress-text').textContent = '';
      drawProblems();
      if (job.state === 'done') { status('Preview of ' + job.options.players + ' players over ' + job.options.days + ' days, against version ' + job.live_version + '.'); drawPreview(job); }
      else status('The preview ' + (job.state === 'cancelled' ? 'was cancelled.' : 'failed: ' + job.error));
    }, 250);
  }

  // Creates the chart on first use and keeps it by element id. The final true makes setOption
  // replace the previous option instead of merging, so no series of an earlier preview stays
  // behind.
  function chart(id, option) {
    const el = $(id);
    if (!charts[id]) charts[id] = echarts.init(el, null, { renderer: 'canvas' });
    charts[id].setOption(Object.assign({}, base, option), true);
  }

  const fixed = (v, digits) => (v == null ? 'never' : Number(v).toFixed(digits));

  function drawPreview(job) {
    // Day labels start at 1 while the arrays start at 0. They are counted from the draft's median,
    // and the live series are drawn against the same positions.
    const days = job.draft.balance.median.map((_, i) => i + 1);
    // The band is two stacked lines: an invisible one at p10, and on top the distance to p90 with
    // its area filled. With p10 at 40 and p90 at 65 the second line holds 25 and the fill runs
    // from 40 to 65. Both carry the same name, so one legend entry switches the whole band. The
    // median isn't stacked and keeps its true height.
    const band = (side, color) => [
      { name: side + ' 10–90 %', type: 'line', stack: side, data: job[side.toLowerCase()].balance.p10, lineStyle: { opacity: 0 }, symbol: 'none', color },
      { name: side + ' 10–90 %', type: 'line', stack: side, symbol: 'none', color, lineStyle: { opacity: 0 }, areaStyle: { opacity: 0.16 },
        data: job[side.toLowerCase()].balance.p90.map((v, i) => +(v - job[side.toLowerCase()].balance.p10[i]).toFixed(2)) },
      { name: side + ' median', type: 'line', data: job[side.toLowerCase()].balance.median, symbol: 'none', color, lineStyle: { width: 2.5 } },
    ];
    // The tooltip reads its numbers from the job by day, not from the hovered series, because the
    // upper band line holds p90 minus p10 and would show that difference as if it were a balance.
    chart('chart-balance', {
      tooltip: { trigger: 'axis', renderMode: 'richText', formatter: ps => {
        const i = ps[0].dataIndex;
        return 'Day ' + (i + 1) + ['live', 'draft'].map(s => '\n' + s + ': median ' + job[s].balance.median[i].toFixed(2) + ' (10–90 %: ' +
          job[s].balance.p10[i].toFixed(2) + '–' + job[s].balance.p90[i].toFixed(2) + ')').join('');
      } },
      legend: Object.assign({}, base.legend, { data: ['Live median', 'Live 10–90 %', 'Draft median', 'Draft 10–90 %'] }),
      xAxis: Object.assign({ type: 'category', data: days, name: 'day', nameLocation: 'middle', nameGap: 26 }, axisStyle),
      yAxis: Object.assign({ type: 'value', name: 'yuan', scale: true }, axisStyle),
      series: band('Live', palette.live).concat(band('Draft', palette.draft)),
    });
    // Shares come as fractions and are drawn as percent with one decimal: 0.456 becomes 45.6. The
    // colour tells the figure and the dash tells the side, dashed for live and solid for the
    // draft.
    const share = (side, key, name, color, dashed) => ({ name, type: 'line', symbol: 'none', color,
      lineStyle: { type: dashed ? 'dashed' : 'solid', width: 2 }, data: job[side][key].map(v => +(100 * v).toFixed(1)) });
    chart('chart-reached', {
      tooltip: { trigger: 'axis', renderMode: 'richText', valueFormatter: v => v + ' %' },
      xAxis: Object.assign({ type: 'category', data: days, name: 'day', nameLocation: 'middle', nameGap: 26 }, axisStyle),
      yAxis: Object.assign({ type: 'value', name: '% of players', min: 0, max: 100 }, axisStyle),
      series: [share('live', 'share_target_reached', 'Live: at 100 yuan', palette.target, true),
        share('draft', 'share_target_reached', 'Draft: at 100 yuan', palette.target, false),
        share('live', 'share_conditions_met', 'Live: conditions met', palette.met, true),
        share('draft', 'share_conditions_met', 'Draft: conditions met', palette.met, false)],
    });
    // The command gets the --records part only when live has a version other than 0.
    $('preview-command').textContent = 'The same run on the command line: ' + job.options.command +
      (job.live_version === 0 ? '' : ' --records DIR (live is version ' + job.live_version + ': save its records into DIR)');
    const body = $('differences').querySelector('tbody');
    body.replaceChildren();
    for (const d of job.differences) {
      // Balances to the fen; what a video or a day pays to a hundredth of a fen.
      const digits = d.unit === 'day' ? 0 : d.key.startsWith('paid') ? 4 : 2;
      const show = v => (v == null ? 'never' : d.unit === 'share' ? (100 * v).toFixed(1) + ' %' : fixed(v, digits));
      const tr = body.appendChild(cell('tr'));
      tr.append(cell('td', d.figure), cell('td', show(d.live)), cell('td', show(d.draft)));
      // Only the plus sign is added by hand, as toFixed writes the minus itself. A share moving
      // from 0.123 to 0.15 has a change of 0.027 and reads "+2.7 pt", meaning percentage points. A
      // missing change shows a dash, and neither it nor a change of 0 gets the mark.
      const change = d.change == null ? '—' : (d.change > 0 ? '+' : '') + (d.unit === 'share' ? (100 * d.change).toFixed(1) + ' pt' : d.unit === 'day' ? d.change.toFixed(0) + ' days' : d.change.toFixed(digits));
      // Whether a change is good depends on the figure: changes are marked, not judged.
      tr.append(cell('td', change, d.change ? 'changed' : ''));
    }
    // The charts were given their options while this block could still be hidden, when their
    // elements have no size. It must be shown first and resized after, or a first preview would
    // keep the wrong dimensions.
    $('preview-charts').hidden = false;
    Object.values(charts).forEach(c => c.resize());
  }

  // The note is tested here before anything is sent, then the draft is saved if needed and
  // published by its id. After success loadOverview(true) starts a new draft from the records that
  // are now live, so the page doesn't go on editing the published one.
  async function publish() {
    if (!$('note').value.trim()) { status('A published version needs a note: say what changes and why.'); $('note').focus(); return; }
    const id = await ensureDraft();
    if (!id) return;
    const answer = await post('/ops/api/config/drafts/' + id + '/publish');
    if (answer.status !== 200) { status('Not published: ' + ((answer.body && answer.body.error) || answer.status)); loadAudit(); return; }
    status('Published version ' + answer.body.version + '. Games download it at their next start.');
    $('note').value = '';
    await loadOverview(true);
  }

  // A rollback doesn't move live back to an old number: the server answers with the version that
  // now carries the old records, and the status names both. The reload then replaces the working
  // records with the live ones.
  async function rollback(version) {
    const answer = await post('/ops/api/config/rollback', { version, note: 'rollback to version ' + version });
    if (answer.status !== 200) { status('Rollback refused: ' + ((answer.body && answer.body.error) || answer.status)); loadAudit(); return; }
    status('Version ' + answer.body.version + ' publishes the records of version ' + version + ' again.');
    await loadOverview(true);
  }

  const when = ms => (ms == null ? 'with the server' : new Date(ms).toLocaleString('en-GB', { hour12: false }));
  const range = r => (r === 'all' || r == null ? 'all' : (r.from ?? 'any') + ' to ' + (r.to ?? 'any'));

  function drawHistory() {
    const body = $('history').querySelector('tbody');
    body.replaceChildren();
    for (const v of overview.history) {
      const tr = body.appendChild(cell('tr'));
      const isLive = v.version === overview.live.version;
      // The rollback remark is added only when the note doesn't already name that version, so the
      // text rollback() writes, "rollback to version 4", isn't followed by the same words again.
      tr.append(cell('td', v.version + (isLive ? ' (live)' : ''), isLive ? 'live' : ''), cell('td', when(v.published_at), 'when'),
        cell('td', v.published_by || '—'), cell('td', range(v.app_versions)),
        cell('td', v.note + (v.rollback_of != null && !v.note.includes('version ' + v.rollback_of) ? ' (rollback to version ' + v.rollback_of + ')' : '')));
      const td = tr.appendChild(cell('td'));
      if (!isLive) {
        const b = cell('button', 'Roll back to this', 'button ghost small');
        b.type = 'button';
        b.dataset.rollback = v.version;
        b.addEventListener('click', () => rollback(v.version));
        td.append(b);
      }
    }
    for (const id of ['diff-a', 'diff-b']) {
      // Replacing the options would reset the choice, so the old value is kept and set again if
      // that version is still listed. The comparison is on strings, because a select's value is
      // text while the history's versions may be numbers.
      const select = $(id), kept = select.value;
      select.replaceChildren(...overview.history.map(v => { const o = cell('option', 'version ' + v.version); o.value = v.version; return o; }));
      if (kept !== '' && overview.history.some(v => String(v.version) === kept)) select.value = kept;
    }
    // Done once, marked in dataset.set, so a later reload doesn't override the operator's choice.
    // It picks the history's second entry, as both lists would otherwise start on the first and
    // compare a version with itself.
    if (!$('diff-a').dataset.set && overview.history.length > 1) { $('diff-a').value = overview.history[1].version; $('diff-a').dataset.set = '1'; }
  }

  // Every leaf of a record as path → value, arrays by index.
  function leaves(node, path, out) {
    if (node !== null && typeof node === 'object') {
      for (const [k, v] of Object.entries(node)) leaves(v, Array.isArray(node) ? path + '[' + k + ']' : (path ? path + '.' : '') + k, out);
    } else out.set(path, node);
    return out;
  }

  async function diff() {
    const [a, b] = [$('diff-a').value, $('diff-b').value];
    const [va, vb] = await Promise.all([get('/ops/api/config/versions/' + a), get('/ops/api/config/versions/' + b)]);
    const body = $('diff').querySelector('tbody');
    body.replaceChildren();
    if (va.status !== 200 || vb.status !== 200) { body.appendChild(cell('tr')).append(cell('td', 'A version could not be read.')); return; }
    let rows = 0;
    for (const name of overview.record_names) {
      const from = leaves(va.body.records[name], '', new Map()), to = leaves(vb.body.records[name], '', new Map());
      // The union of both key sets finds fields that only one version has. Absent and null stay
      // apart: null is written as "null", while an absent key gives undefined, so going from one
      // to the other makes a row.
      for (const key of new Set([...from.keys(), ...to.keys()])) {
        if (JSON.stringify(from.get(key)) === JSON.stringify(to.get(key))) continue;
        const tr = body.appendChild(cell('tr'));
        const field = cell('td'); field.append(cell('code', key));
        tr.append(cell('td', name), field, cell('td', from.has(key) ? JSON.stringify(from.get(key)) : '(absent)'),
          cell('td', to.has(key) ? JSON.stringify(to.get(key)) : '(absent)'));
        rows++;
      }
    }
    if (rows === 0) { const tr = body.appendChild(cell('tr')); const td = cell('td', 'The two versions hold the same records.', 'empty'); td.colSpan = 4; tr.append(td); }
  }

  async function loadAudit() {
    const answer = await get('/ops/api/config/audit');
    const body = $('audit').querySelector('tbody');
    body.replaceChildren();
    for (const e of (answer.body && answer.body.entries) || [])
      body.appendChild(cell('tr')).append(cell('td', when(e.at), 'when'), cell('td', e.session), cell('td', e.action, 'name'), cell('td', e.detail));
  }

  // Reads live and the history; a fresh draft starts from live's records.
  async function loadOverview(resetDraft) {
    const answer = await get('/ops/api/config');
    if (answer.status !== 200) { notice('The configuration could not be read (' + answer.status + ').'); return; }
    notice('');
    overview = answer.body;
    $('live-label').textContent = 'Live: version ' + overview.live.version;
    if (resetDraft) {
      // A deep copy, because put() changes the records in place and would otherwise change
      // overview.live along with the draft.
      records = JSON.parse(JSON.stringify(overview.live.records));
      draftId = null;
      jsonBroken = null;
    }
    // Only blank fields take the server's defaults, so a reload after publishing keeps the numbers
    // the operator chose for the simulation.
    for (const key of ['players', 'days', 'seed']) if ($(key).value === '') $(key).value = overview.preview_defaults[key];
    drawHistory();
    drawTabs();
    drawForm();
    drawJson();
    loadAudit();
    check();
  }

  // A text that parses to null, an array or a plain value is refused like a syntax error, since
  // the form and the checks work on an object. While the text is broken, records keeps the last
  // readable version and drawProblems() disables preview and publish at once, without waiting for
  // the timer.
  $('json').addEventListener('input', () => {
    try {
      const parsed = JSON.parse($('json').value);
      if (parsed === null || typeof parsed !== 'object' || Array.isArray(parsed)) throw new Error('a record is a JSON object');
      records[current] = parsed;
      jsonBroken = null;
      $('json').classList.remove('bad');
      edited(true);
    } catch (e) {
      jsonBroken = e.message;
      $('json').classList.add('bad');
      draftId = null;
      drawProblems();
    }
  });
  // These three fields are part of draftBody(), so a change makes the saved draft outdated and
  // needs a new check, though neither the form nor the JSON has to be redrawn.
  for (const id of ['note', 'app-from', 'app-to']) $(id).addEventListener('input', () => { draftId = null; clearTimeout(checkTimer); checkTimer = setTimeout(check, 300); });
  $('preview').addEventListener('click', preview);
  // Only asks the server to stop. The progress bar and this button are put away by poll(), once it
  // reads a state other than 'running'.
  $('cancel').addEventListener('click', async () => { if (draftId) await post('/ops/api/config/drafts/' + draftId + '/preview/cancel'); loadAudit(); });
  $('publish').addEventListener('click', publish);
  $('diff-show').addEventListener('click', diff);
  $('audit-time').textContent = 'Time (' + browserZone + ')';
  $('preview-charts').hidden = true;
  if (typeof echarts === 'undefined') notice('The chart library is missing from this server: run "npm ci" in src/Velmora.Server/Ops (the velmora script does) and rebuild.');
  window.addEventListener('resize', () => Object.values(charts).forEach(c => c.resize()));
  // The first load must pass true, as records is still empty and is filled only in that case.
  loadOverview(true);
})();
