'use strict';
// Draws the operator's Money page from /ops/api/money and /ops/api/money/ledger. Device ids and other texts from the
// store are only ever set as text, never as HTML.
(function () {
  const { notice } = opsSite;
  const palette = ['#2bb673', '#3b6fe0', '#f2a33a', '#8e5cd9', '#17a2b8', '#ef6fa4', '#7a8599', '#e2473f', '#c9a227', '#5d6d7e', '#a3e4d7'];
  // The keys do double duty: draw also tests them with `in` to move these sources behind the
  // others, so adding one here changes the stacking order as well as the colour.
  const sourceColor = { unexplained: '#e2473f', waiting: '#c9cfdb', newcomer: '#f2a33a' };
  // Each chart is added once, when chart() first creates it, so the resize listener can reach them
  // all.
  const charts = [];
  const axisStyle = { axisLine: { lineStyle: { color: '#c9cfdb' } }, axisLabel: { color: '#6b7385' }, splitLine: { lineStyle: { color: '#eef1f6' } } };
  const base = { color: palette, animationDuration: 500, textStyle: { fontFamily: 'system-ui, "Noto Sans", sans-serif' },
    grid: { left: 48, right: 24, top: 48, bottom: 32, containLabel: true }, tooltip: { trigger: 'axis' } };
  const number = new Intl.NumberFormat('en-US');
  const yuan = v => '¥' + Number(v).toLocaleString('en-US', { minimumFractionDigits: 2, maximumFractionDigits: 2 });
  const when = t => new Date(t).toLocaleString();

  // Draws into the element's existing chart if it has one, since load runs again and again on the
  // same page. The `true` replaces the old option instead of merging, so a source or placement
  // gone from the new figures also leaves the chart. Object.assign is shallow: an option that
  // brings its own tooltip replaces the whole one from base, which is why the credits chart
  // repeats `trigger: 'axis'`.
  function chart(id, option) {
    const el = document.getElementById(id);
    let c = echarts.getInstanceByDom(el);
    if (!c) { c = echarts.init(el, null, { renderer: 'canvas' }); charts.push(c); }
    c.setOption(Object.assign({}, base, option), true);
    return c;
  }

  function sum(rows, pick) { return rows.reduce((s, r) => s + pick(r), 0); }

  function draw(data) {
    // Dropping the first five characters turns a day in YYYY-MM-DD form into MM-DD. The full
    // strings stay in days, because the rows are matched on them.
    const days = data.days, labels = days.map(d => d.slice(5));
    const verified = sum(data.verified, r => r.count), started = sum(data.started, r => r.count);
    // The keys are the values the page's data-key attributes may name; a renamed key has to change
    // in the page too, or its element shows a dash.
    const text = {
      balance: yuan(data.circulation.balance), with_balance: number.format(data.circulation.with_balance), users: number.format(data.circulation.users),
      verified: number.format(verified), unverified: number.format(Math.max(0, started - verified)),
      flagged: number.format(data.flags.length), unexplained: yuan(sum(data.flags, f => f.unexplained)),
      policy: data.policy, grace: data.grace_seconds + ' s',
    };
    document.querySelectorAll('[data-key]').forEach(el => { el.textContent = text[el.dataset.key] ?? '–'; });

    // The `in` tests subtract as 0 or 1, so plain sources sort first by name and those in
    // sourceColor last: waiting, bonus, unexplained becomes bonus, unexplained, waiting. Later
    // series stack on top, which puts the special ones at the upper end of each bar.
    const sources = [...new Set(data.credits.map(r => r.source))].sort((a, b) => (a in sourceColor) - (b in sourceColor) || a.localeCompare(b));
    chart('chart-credits', {
      legend: { type: 'scroll', top: 0 },
      xAxis: Object.assign({ type: 'category', data: labels }, axisStyle),
      yAxis: Object.assign({ type: 'value', name: '¥', axisLabel: { color: '#6b7385' } }, { axisLine: axisStyle.axisLine, splitLine: axisStyle.splitLine }),
      tooltip: { trigger: 'axis', valueFormatter: v => yuan(v) },
      series: sources.map(s => ({ name: s, type: 'bar', stack: 'credits', barMaxWidth: 26, itemStyle: sourceColor[s] ? { color: sourceColor[s] } : undefined,
        data: days.map(d => sum(data.credits.filter(r => r.day === d && r.source === s), r => r.yuan)) })),
    });

    // Goes through days rather than the rows, so a day without rows gives 0 and each value stays
    // under its own label.
    const verifiedByDay = days.map(d => sum(data.verified.filter(r => r.day === d), r => r.count));
    // Started less verified is drawn as unverified and held at zero per day: 5 started and 7
    // verified give 0, not -2. The headline figure applies the same floor to the totals instead,
    // so it need not equal the sum of the bars.
    const startedByDay = days.map(d => sum(data.started.filter(r => r.day === d), r => r.count));
    chart('chart-videos', {
      legend: { top: 0, right: 0 },
      xAxis: Object.assign({ type: 'category', data: labels }, axisStyle),
      yAxis: Object.assign({ type: 'value', minInterval: 1 }, axisStyle),
      series: [
        { name: 'Verified', type: 'bar', stack: 'videos', barMaxWidth: 22, itemStyle: { color: '#2bb673' }, data: verifiedByDay },
        { name: 'Unverified', type: 'bar', stack: 'videos', barMaxWidth: 22, itemStyle: { color: '#e2473f', borderRadius: [4, 4, 0, 0] },
          data: startedByDay.map((s, i) => Math.max(0, s - verifiedByDay[i])) },
      ],
    });

    // Sorting keeps the slices in the same order from one refresh to the next while the set of
    // placements is unchanged.
    const placements = [...new Set(data.verified.map(r => r.placement))].sort();
    chart('chart-placements', {
      tooltip: { trigger: 'item' },
      legend: { type: 'scroll', orient: 'vertical', right: 0, top: 'middle' },
      series: [{ name: 'Verified videos', type: 'pie', radius: ['42%', '70%'], center: ['38%', '52%'], itemStyle: { borderColor: '#fff', borderWidth: 2 },
        label: { show: false }, data: placements.map(p => ({ name: p, value: sum(data.verified.filter(r => r.placement === p), r => r.count) })) }],
    });

    flags(data.flags);
    // Reached only after a successful read, so after a failed one the label still shows the time
    // of the last good figures.
    document.getElementById('updated').textContent = 'Updated ' + new Date().toLocaleTimeString();
  }

  function emptyRow(body, columns, text) {
    const td = body.insertRow().insertCell();
    td.colSpan = columns; td.className = 'empty'; td.textContent = text;
  }

  // Rebuilds the table from nothing, as it runs on every refresh and rows would otherwise pile up.
  // The copy made by slice keeps the sort, largest unexplained amount first, from reordering the
  // caller's array.
  function flags(rows) {
    const body = document.querySelector('#flags tbody');
    body.replaceChildren();
    if (rows.length === 0) { emptyRow(body, 5, 'No flagged device: every balance increase is explained by verified rewards.'); return; }
    for (const f of rows.slice().sort((a, b) => b.unexplained - a.unexplained)) {
      const tr = body.insertRow();
      tr.className = 'pick'; tr.title = 'Show this device\'s ledger';
      const device = tr.insertCell(); device.className = 'mono'; device.textContent = f.device_id;
      tr.insertCell().textContent = f.user_id;
      const amount = tr.insertCell(); amount.className = 'num bad'; amount.textContent = yuan(f.unexplained);
      const first = tr.insertCell(); first.className = 'when'; first.textContent = when(f.first_seen);
      const count = tr.insertCell(); count.className = 'num'; count.textContent = f.rows.length;
      // Copies the id into the search field too, so the form shows whose ledger is on display and
      // can be submitted again.
      tr.addEventListener('click', () => { document.getElementById('device').value = f.device_id; ledger(f.device_id); });
    }
  }

  // Fetches by itself instead of through opsSite.load because it has its own status line and a 404
  // has a meaning of its own here: no such player.
  async function ledger(device) {
    const status = document.getElementById('ledger-status');
    const body = document.querySelector('#ledger tbody');
    body.replaceChildren();
    status.textContent = 'Loading…';
    // The id comes from a free text field, so it is encoded; an `&` or `#` in it would otherwise
    // cut the parameter short.
    const answer = await fetch('/ops/api/money/ledger?device_id=' + encodeURIComponent(device), { credentials: 'same-origin', cache: 'no-store' });
    if (answer.status === 401) { location.href = '/ops/login'; return; }
    if (!answer.ok) { status.textContent = answer.status === 404 ? 'No player has that device id.' : 'The ledger could not be read (' + answer.status + ').'; return; }
    const rows = await answer.json();
    status.textContent = rows.length + ' rows';
    // Shows the answer's last row first; the copy is needed because reverse works in place.
    for (const r of rows.slice().reverse()) {
      const tr = body.insertRow();
      if (r.unexplained > 0) tr.className = 'flagged';
      const t = tr.insertCell(); t.className = 'when'; t.textContent = when(r.time);
      const o = tr.insertCell(); o.className = 'num'; o.textContent = yuan(r.old);
      const arrow = tr.insertCell(); arrow.className = 'arrow ' + (r.new > r.old ? 'up' : 'down');
      arrow.textContent = r.new > r.old ? '→' : r.new < r.old ? '↘' : '';
      const n = tr.insertCell(); n.className = 'num strong'; n.textContent = yuan(r.new);
      const kind = tr.insertCell(); const tag = document.createElement('span'); tag.className = 'tag ' + r.kind; tag.textContent = r.kind; kind.append(tag);
      // The source is shown only once the row is reconciled; until then the cell says waiting,
      // whatever source the row carries.
      tr.insertCell().textContent = r.reconciled ? (r.source || '–') : 'waiting';
      const by = document.createElement('div'); by.className = 'props'; tr.insertCell().append(by);
      for (const v of r.explained_by) {
        const p = document.createElement('span'); p.className = 'prop';
        p.textContent = v.transaction_id ? v.placement + ' · ' + v.transaction_id.slice(0, 8) : v.placement;
        if (v.verified_at) p.title = 'verified ' + when(v.verified_at);
        by.append(p);
      }
      const u = tr.insertCell(); u.className = 'num' + (r.unexplained > 0 ? ' bad' : ''); u.textContent = r.unexplained > 0 ? yuan(r.unexplained) : '';
    }
  }

  const load = () => opsSite.load('/ops/api/money', 'The money figures could not be read', draw);


  document.getElementById('ledger-form').addEventListener('submit', e => {
    // Without this the browser would submit the form itself and leave the page before the ledger
    // arrives.
    e.preventDefault();
    const device = document.getElementById('device').value.trim();
    if (device) ledger(device);
  });
  // typeof is the test that does not throw when the library's script never defined the name. It
  // comes after the form listener is attached, so ledgers can still be looked up without the
  // charts.
  if (typeof echarts === 'undefined') {
    notice('The chart library is missing from this server: run "npm ci" in src/Velmora.Server/Ops (the velmora script does) and rebuild.');
    return;
  }
  // A chart keeps the size it was drawn at until resize is called on it.
  window.addEventListener('resize', () => charts.forEach(c => c.resize()));
  load();
  // The interval matches the "tries again in a minute" that opsSite.load promises in its notices.
  setInterval(load, 60000);
})();
