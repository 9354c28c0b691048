'use strict';
// Draws the operator dashboard from /ops/api/dashboard. Texts from events are only ever set as text, never as HTML.
// Tooltips are drawn on the charts' canvas (richText), so nothing needs inline styles under the page's CSP.
(function () {
  const { notice } = opsSite;
  const palette = ['#e2473f', '#3b6fe0', '#f2a33a', '#2bb673', '#8e5cd9', '#17a2b8', '#ef6fa4', '#7a8599'];
  // Keeps each chart created by chart(), so the resize listener at the end can reach them.
  const charts = [];
  const axisStyle = { axisLine: { lineStyle: { color: '#c9cfdb' } }, axisLabel: { color: '#6b7385' }, nameTextStyle: { color: '#6b7385' },
    splitLine: { lineStyle: { color: '#eef1f6' } } };
  const base = { color: palette, animationDuration: 500, textStyle: { fontFamily: 'system-ui, "Noto Sans", sans-serif' },
    grid: { left: 48, right: 24, top: 40, bottom: 40, containLabel: true }, tooltip: { trigger: 'axis', renderMode: 'richText' } };
  // Legends sit under the plot: above it they would hide the axis titles.
  const legend = { type: 'plain', bottom: 0, left: 'center' };

  // A chart with nothing to show says so instead of drawing empty axes.
  function chart(id, option, empty) {
    const el = document.getElementById(id);
    let c = echarts.getInstanceByDom(el);
    if (!c) { c = echarts.init(el, null, { renderer: 'canvas' }); charts.push(c); }
    c.setOption(Object.assign({}, base, option), true);
    let note = el.parentElement.querySelector('.chart-empty');
    if (!note) {
      note = document.createElement('p'); note.className = 'chart-empty'; note.textContent = 'No data yet';
      el.parentElement.append(note);
    }
    note.hidden = !empty;
    return c;
  }

  const nothing = rows => rows.length === 0;

  const number = new Intl.NumberFormat('en-US');
  // Between two and four decimals: 1.5 reads 1.50 and 0.01234 reads 0.0123, so small amounts don't
  // round away to 0.00.
  const money = new Intl.NumberFormat('en-US', { minimumFractionDigits: 2, maximumFractionDigits: 4 });
  const shortDay = d => d.slice(5);
  const browserZone = Intl.DateTimeFormat().resolvedOptions().timeZone || 'this browser';

  // Rows a legend of these names takes in a chart of this width (items wrap, they never page).
  function legendRows(names, width) {
    let rows = 1, used = 0;
    for (const n of names) {
      const w = 34 + 7 * n.length;
      if (used + w > width && used > 0) { rows++; used = 0; }
      used += w;
    }
    return rows;
  }

  // Fills the elements by their data-key, which must be spelled like the keys here; an unknown key
  // shows a dash. Retention that isn't known yet is null and also shows a dash, apart from a true
  // 0.0 %.
  function headline(h) {
    const text = {
      active_today: number.format(h.active_today),
      retention_d1: h.retention_d1 == null ? '–' : (h.retention_d1 * 100).toFixed(1) + ' %',
      rewarded: number.format(h.rewarded),
      interstitials: number.format(h.interstitials),
      revenue: '$' + money.format(h.revenue),
      devices: number.format(h.devices),
      events: number.format(h.events),
      dropped: number.format(h.dropped),
    };
    document.querySelectorAll('[data-key]').forEach(el => { el.textContent = text[el.dataset.key] ?? '–'; });
  }

  // Lines rows up with the axis and puts 0 where a day has no row: with three days and rows of 5
  // for the first and 2 for the last it gives 5, 0, 2. Of two rows for one day the later would
  // replace the earlier, so callers with several rows a day must filter first, as the rewarded
  // chart does by placement.
  function byDay(days, rows, value) {
    const map = new Map(rows.map(r => [r.day, value(r)]));
    return days.map(d => map.get(d) ?? 0);
  }

  // Redraws the whole page from one answer and is run again for each reload, so what it calls must
  // replace old content, not add to it.
  function draw(data) {
    const days = data.days, labels = days.map(shortDay);
    headline(data.headline);
    document.getElementById('zones').textContent =
      'Days run in ' + data.time_zone + ' (the server\'s time zone); event times are in ' + browserZone + ' (this browser\'s).';
    document.getElementById('newest-time').textContent = 'Time (' + browserZone + ')';

    // Days that aren't complete or had no new devices are left out, which also avoids dividing by
    // zero. They become null in the series below, not 0, so the line passes over them instead of
    // dropping. 12 returned of 40 new devices gives 30.
    const retention = new Map(data.retention.filter(r => r.complete && r.new_devices > 0).map(r => [r.day, +(100 * r.returned / r.new_devices).toFixed(1)]));
    chart('chart-active', {
      legend,
      xAxis: Object.assign({ type: 'category', data: labels }, axisStyle),
      yAxis: [Object.assign({ type: 'value', name: 'devices', minInterval: 1 }, axisStyle),
              Object.assign({ type: 'value', name: 'retention %', max: 100, min: 0 }, axisStyle, { splitLine: { show: false } })],
      series: [
        { name: 'Active devices', type: 'bar', barMaxWidth: 22, itemStyle: { borderRadius: [4, 4, 0, 0] }, data: byDay(days, data.active, r => r.devices) },
        { name: 'New devices', type: 'bar', barMaxWidth: 22, itemStyle: { borderRadius: [4, 4, 0, 0] }, data: byDay(days, data.retention, r => r.new_devices) },
        { name: 'Day-1 retention', type: 'line', yAxisIndex: 1, smooth: true, connectNulls: true, symbolSize: 7,
          data: days.map(d => retention.has(d) ? retention.get(d) : null) },
      ],
    }, nothing(data.active));

    const levels = data.funnel.map(r => 'L' + r.level);
    chart('chart-funnel', {
      legend,
      xAxis: Object.assign({ type: 'category', data: levels }, axisStyle),
      yAxis: Object.assign({ type: 'value', name: 'devices', minInterval: 1 }, axisStyle),
      series: [
        { name: 'Reached', type: 'line', areaStyle: { opacity: .12 }, smooth: true, symbolSize: 6, data: data.funnel.map(r => r.reached) },
        { name: 'Passed', type: 'bar', barMaxWidth: 18, itemStyle: { borderRadius: [4, 4, 0, 0] }, data: data.funnel.map(r => r.passed) },
        { name: 'Failed', type: 'bar', barMaxWidth: 18, itemStyle: { borderRadius: [4, 4, 0, 0] }, data: data.funnel.map(r => r.failed) },
      ],
    }, nothing(data.funnel));

    // Sorted so that a placement keeps its position and colour from one reload to the next while
    // the set is unchanged. The empty placement is only renamed for display; the filter below
    // still compares the raw value.
    const placements = [...new Set(data.rewarded.map(r => r.placement))].sort();
    const names = placements.map(p => p || '(none)');
    // Every placement in the legend: the chart grows by the legend's extra rows.
    const rewardedEl = document.getElementById('chart-rewarded');
    // The row count sets two things that must agree: the element grows by 24 pixels for each extra
    // row, and the grid's bottom margin makes room for the rows. Three rows give a height of 348
    // and a margin of 88, so the plot itself keeps its height.
    const rows = legendRows(names, rewardedEl.clientWidth - 40);
    rewardedEl.style.height = (300 + 24 * (rows - 1)) + 'px';
    // A chart that exists keeps its old canvas size when the element's height changes, so it is
    // resized here. On the first draw there is none yet, and chart() creates it at the new height.
    const rewarded = echarts.getInstanceByDom(rewardedEl);
    if (rewarded) rewarded.resize();
    chart('chart-rewarded', {
      legend,
      grid: Object.assign({}, base.grid, { top: 24, bottom: 16 + 24 * rows }),
      xAxis: Object.assign({ type: 'category', data: labels }, axisStyle),
      yAxis: Object.assign({ type: 'value', minInterval: 1 }, axisStyle),
      series: placements.map(p => ({ name: p || '(none)', type: 'bar', stack: 'rv', barMaxWidth: 22,
        data: byDay(days, data.rewarded.filter(r => r.placement === p), r => r.count) })),
    }, nothing(data.rewarded));

    chart('chart-inter', {
      xAxis: Object.assign({ type: 'category', data: labels }, axisStyle),
      yAxis: Object.assign({ type: 'value', minInterval: 1 }, axisStyle),
      series: [{ name: 'Interstitials', type: 'bar', barMaxWidth: 22, itemStyle: { color: palette[1], borderRadius: [4, 4, 0, 0] },
        data: byDay(days, data.interstitials, r => r.count) }],
    }, nothing(data.interstitials));

    chart('chart-revenue', {
      xAxis: Object.assign({ type: 'category', data: labels }, axisStyle),
      yAxis: Object.assign({ type: 'value', axisLabel: { color: '#6b7385', formatter: v => '$' + v } }, { axisLine: axisStyle.axisLine, splitLine: axisStyle.splitLine }),
      tooltip: Object.assign({}, base.tooltip, { valueFormatter: v => '$' + money.format(v) }),
      series: [{ name: 'Revenue', type: 'line', symbolSize: 6, itemStyle: { color: palette[3] },
        areaStyle: { color: new echarts.graphic.LinearGradient(0, 0, 0, 1, [{ offset: 0, color: 'rgba(43,182,115,.35)' }, { offset: 1, color: 'rgba(43,182,115,0)' }]) },
        data: byDay(days, data.revenue, r => r.revenue) }],
    }, nothing(data.revenue));

    chart('chart-balance', {
      xAxis: Object.assign({ type: 'category', name: 'balance (¥)', nameLocation: 'middle', nameGap: 28, data: data.balances.map(b => b.bucket) }, axisStyle),
      yAxis: Object.assign({ type: 'value', name: 'players', minInterval: 1 }, axisStyle),
      series: [{ name: 'Players', type: 'bar', barMaxWidth: 36, itemStyle: { color: palette[4], borderRadius: [4, 4, 0, 0] },
        data: data.balances.map(b => b.users) }],
    }, data.balances.every(b => b.users === 0));

    newest(data.newest);
    document.getElementById('updated').textContent = 'Updated ' + new Date().toLocaleTimeString();
  }

  // Replaces the table's rows on each reload. The message for an empty list spans 5 columns, the
  // number of cells a row gets below, so both must change together.
  function newest(rows) {
    const body = document.querySelector('#newest tbody');
    body.replaceChildren();
    if (rows.length === 0) {
      const tr = body.insertRow(), td = tr.insertCell();
      td.colSpan = 5; td.className = 'empty'; td.textContent = 'No events yet.';
      return;
    }
    for (const e of rows) {
      const tr = body.insertRow();
      const when = tr.insertCell(); when.className = 'when'; when.textContent = new Date(e.time).toLocaleString();
      const name = tr.insertCell(); name.className = 'name'; name.textContent = e.name || e.type;
      const sdk = tr.insertCell(); const tag = document.createElement('span');
      // For tracked events and attributions the tag names the SDK; for other types it shows the
      // type, while the class still follows the SDK.
      tag.className = 'tag ' + e.sdk; tag.textContent = e.type === 'track' || e.type === 'attribution' ? e.sdk : e.type; sdk.append(tag);
      const device = tr.insertCell(); device.className = 'device'; device.textContent = e.device;
      const props = tr.insertCell(); const list = document.createElement('div'); list.className = 'props';
      fill(list, e.properties);
      props.append(list);
      // Long texts and properties beyond the first few come one event at a time; so do those the row has no room for.
      if (e.cut || list.scrollHeight > list.clientHeight + 1) {
        const all = document.createElement('button'); all.type = 'button'; all.className = 'more';
        all.textContent = e.more > 0 ? 'Show all (' + e.more + ' more)' : 'Show all';
        // Loads the full event by its sequence number and fills the same list again. Success
        // removes the button; after a failure it shows the reason and is enabled again by the
        // finally block, so another click tries once more.
        all.addEventListener('click', async () => {
          all.disabled = true;
          try {
            const answer = await fetch('/ops/api/events/' + e.seq, { credentials: 'same-origin', cache: 'no-store' });
            if (!answer.ok) { all.textContent = 'Could not be read (' + answer.status + ')'; return; }
            fill(list, (await answer.json()).properties);
            list.classList.add('whole');
            all.remove();
          } catch (err) {
            all.textContent = 'The server did not answer';
          } finally {
            all.disabled = false;
          }
        });
        name.append(all);
      }
    }
  }

  // Clears the list first, so the short version of an event can be replaced by the whole one.
  // Strings appear without quotes and other values as JSON; missing properties leave the list
  // empty.
  function fill(list, properties) {
    list.replaceChildren();
    for (const [k, v] of Object.entries(properties || {})) {
      const p = document.createElement('span'); p.className = 'prop';
      const key = document.createElement('b'); key.textContent = k + ' ';
      p.append(key, document.createTextNode(typeof v === 'string' ? v : JSON.stringify(v)));
      list.append(p);
    }
  }

  const load = () => opsSite.load('/ops/api/dashboard', 'The dashboard could not be read', draw);


  // Leaves before the first load, because draw() can't get past its first chart without the
  // library. typeof is needed here, as reading an undeclared name directly would throw.
  if (typeof echarts === 'undefined') {
    notice('The chart library is missing from this server: run "npm ci" in src/Velmora.Server/Ops (the velmora script does) and rebuild.');
    return;
  }
  // Charts drawn on a canvas don't follow their element's width by themselves, so each one is told
  // when the window changes.
  window.addEventListener('resize', () => charts.forEach(c => c.resize()));
  load();
  setInterval(load, 60000);
})();
