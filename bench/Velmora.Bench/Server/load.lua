-- wrk script of the server benchmark. Arguments: the prepared request file, the number of answers per thread after
-- which the thread stops, and the check of each answer ("cookie": a session cookie was set; "body=TEXT": the body
-- is TEXT; "none"). Each line of the file is METHOD, PATH, a session cookie (or nothing) and the encrypted body,
-- separated by tabs. Every thread sends the lines in turn from an offset of its own and stops after its share.

local threads = {}

function setup(thread)
  thread:set("id", #threads)
  table.insert(threads, thread)
end

function init(args)
  share = tonumber(args[2])
  check = args[3]
  requests = {}
  for line in io.lines(args[1]) do
    local method, path, cookie, body = line:match("^(%S+)\t(%S+)\t([^\t]*)\t(.*)$")
    local headers = { ["Content-Type"] = "application/json;charset=utf-8", ["lang"] = "cn", ["Pkg-Name"] = "com.korvanix.velmora" }
    if cookie ~= "" then headers["Set-Cookie"] = cookie end
    requests[#requests + 1] = wrk.format(method, path, headers, body)
  end
  cursor = (id * 7919) % #requests
  issued, answered, failures = 0, 0, 0
  -- The benchmark's clock starts once the last thread is ready: wrk's own start is no part of the run.
  io.write("velmora-wrk thread ready\n")
  io.stdout:flush()
end

function request()
  cursor = cursor % #requests + 1
  issued = issued + 1
  return requests[cursor]
end

local function passes(status, headers, body)
  if status ~= 200 then return false end
  if check == "cookie" then
    local cookie = headers["Set-Cookie"] or headers["set-cookie"]
    return cookie ~= nil and cookie:sub(1, 16) == "velmora_session="
  end
  if check:sub(1, 5) == "body=" then return body == check:sub(6) end
  return true
end

function response(status, headers, body)
  answered = answered + 1
  if not passes(status, headers, body) then failures = failures + 1 end
  if answered == share then
    -- wrk itself waits out its whole duration; the benchmark ends it (SIGINT) once every thread has said this.
    io.write("velmora-wrk thread done\n")
    io.stdout:flush()
    wrk.thread:stop()
  end
end

function done(summary, latency, requests)
  local issued, answered, failures = 0, 0, 0
  for _, thread in ipairs(threads) do
    issued = issued + thread:get("issued")
    answered = answered + thread:get("answered")
    failures = failures + thread:get("failures")
  end
  local e = summary.errors
  io.write(string.format("velmora-wrk issued=%d answered=%d failures=%d errors=%d p50us=%d p99us=%d\n",
    issued, answered, failures, e.connect + e.read + e.write + e.status + e.timeout,
    latency:percentile(50), latency:percentile(99)))
end
